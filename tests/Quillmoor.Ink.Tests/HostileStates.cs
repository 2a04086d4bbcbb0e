using System.Text;

namespace Quillmoor.Ink.Tests;

/// <summary>
/// Stories that play within every budget of a line but grow what a save must hold: a 128 K
/// string copied onto the evaluation stack, into a thousand variables, into the temporaries of
/// thousands of tunnel frames and into the threads of hundreds of choices, a list of 300,000
/// items, and list arithmetic on a 40,000-item list. Each starts at "introduction" and sets
/// "ongoingPath", so the app reads them as it reads a book.
/// </summary>
public static class HostileStates
{
    public const int STRING_CHARS = 1 << 17;

    /// <summary>Name and story JSON of each.</summary>
    public static IEnumerable<(string Name, string Json)> All()
    {
        yield return ("stack", StackCopies(20_000));
        yield return ("globals", Globals(1_000));
        yield return ("tunnels", TunnelTemps(5_000));
        yield return ("choices", ChoiceThreads(900));
        yield return ("list", BigList(300_000, 0));
        yield return ("list-arithmetic", BigList(40_000, 100));
    }

    public static string Get(string name) => All().First(s => s.Name == name).Json;

    // A 128 K string in s (doubled 17 times), n = 0, ongoingPath = 0, plus any other declarations.
    private static string Declarations(string extra = "")
    {
        var d = new StringBuilder("\"ev\",\"str\",\"^x\",\"/str\",{\"VAR=\":\"s\"}");
        for (int i = 0; i < 17; i++) d.Append(",{\"VAR?\":\"s\"},{\"VAR?\":\"s\"},\"+\",\"/ev\",{\"VAR=\":\"s\",\"re\":true},\"ev\"");
        d.Append(",0,{\"VAR=\":\"n\"},0,{\"VAR=\":\"ongoingPath\"}").Append(extra).Append(",\"/ev\",\"end\",null");
        return d.ToString();
    }

    private static string Story(string introduction, string declarations, string otherKnots = "", string listDefs = "{}") =>
        "{\"inkVersion\":21,\"root\":[[{\"->\":\"introduction\"},[\"done\",{\"#n\":\"g-0\"}],null],\"done\",{\"introduction\":[" + introduction + "]"
        + otherKnots + ",\"global decl\":[" + declarations + "]}],\"listDefs\":" + listDefs + "}";

    // n += 1; then on to target while n < count
    private static string CountTo(int count, string target) =>
        "\"ev\",{\"VAR?\":\"n\"},1,\"+\",\"/ev\",{\"VAR=\":\"n\",\"re\":true},\"ev\",{\"VAR?\":\"n\"}," + count + ",\"<\",\"/ev\",{\"->\":\"" + target + "\",\"c\":true}";

    private const string MARK_READING = "\"ev\",1,\"/ev\",{\"VAR=\":\"ongoingPath\",\"re\":true}";

    // a line and one choice, whose branch ends the story
    private const string LINE_AND_CHOICE = "\"^Held.\",\"\\n\",\"ev\",\"str\",\"^On\",\"/str\",\"/ev\",{\"*\":\".^.c-0\",\"flg\":4}";
    private const string CHOICE_BRANCH = "\"c-0\":[\"^ Done.\",\"\\n\",\"end\",null]";

    public static string StackCopies(int copies) => Story(
        MARK_READING + ",{\"->\":\".^.loop\"},{\"loop\":[\"ev\",{\"VAR?\":\"s\"},\"/ev\"," + CountTo(copies, "introduction.loop") + "," + LINE_AND_CHOICE + ",{" + CHOICE_BRANCH + "}]}",
        Declarations());

    public static string Globals(int count)
    {
        var extra = new StringBuilder();
        for (int i = 0; i < count; i++) extra.Append(",{\"VAR?\":\"s\"},{\"VAR=\":\"g").Append(i).Append("\"}");
        return Story(MARK_READING + "," + LINE_AND_CHOICE + ",{" + CHOICE_BRANCH + "}", Declarations(extra.ToString()));
    }

    public static string TunnelTemps(int depth) => Story(
        MARK_READING + ",{\"->t->\":\"deep\"},\"end\",null",
        Declarations(),
        ",\"deep\":[\"ev\",{\"VAR?\":\"s\"},\"/ev\",{\"temp=\":\"x\"}," + CountTo(depth, "deep.deeper") + "," + LINE_AND_CHOICE
        + ",{\"deeper\":[{\"->t->\":\"deep\"},\"ev\",\"void\",\"/ev\",\"->->\",null]," + CHOICE_BRANCH + "}]");

    public static string ChoiceThreads(int choices) => Story(
        MARK_READING + ",\"ev\",{\"VAR?\":\"s\"},\"/ev\",{\"temp=\":\"x\"},\"^Held.\",\"\\n\",{\"->\":\".^.loop\"},{\"loop\":[\"ev\",\"str\",\"^On\",\"/str\",\"/ev\",{\"*\":\"introduction.c-0\",\"flg\":4},"
        + CountTo(choices, "introduction.loop") + ",\"done\",null]," + CHOICE_BRANCH + "}",
        Declarations());

    /// <summary>A list definition of <paramref name="items"/> items, all of it in one variable; then <paramref name="rounds"/> unions and look-ups of it with itself.</summary>
    public static string BigList(int items, int rounds)
    {
        var def = new StringBuilder("{\"big\":{");
        for (int i = 1; i <= items; i++) def.Append(i > 1 ? "," : "").Append("\"i").Append(i).Append("\":").Append(i);
        def.Append("}}");
        string work = rounds == 0 ? "" :
            ",{\"->\":\".^.loop\"},{\"loop\":[\"ev\",{\"VAR?\":\"l\"},{\"VAR?\":\"l\"},\"+\",\"/ev\",{\"VAR=\":\"l\",\"re\":true},\"ev\",{\"VAR?\":\"l\"},{\"VAR?\":\"l\"},\"?\",\"/ev\",\"pop\","
              + CountTo(rounds, "introduction.loop") + "," + LINE_AND_CHOICE + ",{" + CHOICE_BRANCH + "}]}";
        string intro = MARK_READING + ",\"ev\",{\"list\":{},\"origins\":[\"big\"]},\"LIST_ALL\",\"/ev\",{\"VAR=\":\"l\",\"re\":true}"
            + (rounds == 0 ? "," + LINE_AND_CHOICE + ",{" + CHOICE_BRANCH + "}" : work);
        return Story(intro, Declarations(",{\"list\":{},\"origins\":[\"big\"]},{\"VAR=\":\"l\"}"), listDefs: def.ToString());
    }
}
