/*
 * Drives a story without a player and reports what happens as JSON lines handed to a callback. The
 * overloads of Play end in the one taking a factory, which drains the story's text, lists the
 * choices, picks one and repeats. The run finishes with an end, stop or error line; a
 * StoryException becomes such an error line, while other exceptions reach the caller. NewStory
 * prepares each instance the same way, which matters because a roundtrip run swaps the story after
 * each choice.
 */
using System.Text;

namespace Quillmoor.Ink;

/// <summary>Options of a transcript run, as InkPlay takes them on its command line.</summary>
public sealed class PlayOptions
{
    /// <summary>
    /// Null leaves the seed the story was created with.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>
    /// "last" and "cycle" are recognised; any other value picks the first choice.
    /// </summary>
    public string Policy { get; set; } = "first";
    /// <summary>
    /// Zero-based choice indexes, one per turn; Policy takes over when they run out.
    /// </summary>
    public List<int> Choose { get; set; } = new();
    public int MaxTurns { get; set; } = 200;
    /// <summary>Lines a story may print between two choices before the run is stopped as a runaway.</summary>
    public int MaxLinesPerTurn { get; set; } = 10_000;
    public bool Roundtrip { get; set; }
    /// <summary>Externals with neither a binding nor an ink fallback return 0 instead of failing.</summary>
    public bool StubExternals { get; set; }
}

/// <summary>Plays a story to its end and writes one JSON object per line.</summary>
public static class Transcript
{
    public static List<string> Play(string storyJson, PlayOptions o)
    {
        var lines = new List<string>();
        // The success flag is dropped here, so callers of this overload recognise a failure by its
        // "error" line.
        Play(storyJson, o, lines.Add);
        return lines;
    }

    /// <summary>Plays the story, handing each line to <paramref name="emit"/> as it comes; false when it ended in an error.</summary>
    public static bool Play(string storyJson, PlayOptions o, Action<string> emit) =>
        Play(() => new Story(storyJson), o, emit);

    /// <summary>Plays stories made by <paramref name="create"/> (a fresh one for each roundtrip load).</summary>
    public static bool Play(Func<Story> create, PlayOptions o, Action<string> emit)
    {
        Story story;
        try
        {
            story = NewStory(create, o);
            if (o.Seed is int seed)
            {
                // Seeding happens once, before the first line; a story rebuilt for a roundtrip
                // relies on the loaded state instead.
                story.state.storySeed = seed;
                story.state.previousRandom = 0;
            }
        }
        catch (StoryException e)
        {
            emit(Error(e.Message));
            return false;
        }
        int turn = 0;
        try
        {
            for (;;)
            {
                int lines = 0;
                while (story.canContinue)
                {
                    // The counter is compared before it grows, so a limit of 3 lets three lines
                    // out and reports the error only if a fourth could follow.
                    if (lines++ >= o.MaxLinesPerTurn)
                    {
                        emit(Error("The story printed " + o.MaxLinesPerTurn + " lines without offering a choice; it is probably stuck in a loop."));
                        return false;
                    }
                    var text = story.Continue();
                    emit(TextLine(text, story.currentTags));
                }
                var choices = story.currentChoices;
                // Tested before the turn limit, so a story that finishes just as the limit is
                // reached still reports its end.
                if (choices.Count == 0)
                {
                    emit("{\"end\":true}");
                    return true;
                }
                emit(ChoicesLine(choices));
                // The choices are already printed at this point: with MaxTurns 0 the transcript
                // shows the first set and then stops.
                if (turn >= o.MaxTurns)
                {
                    emit("{\"stop\":\"max-turns\"}");
                    return true;
                }
                int i = Pick(o, turn, choices.Count);
                story.ChooseChoiceIndex(i);
                emit("{\"chose\":" + i + "}");
                turn++;
                if (o.Roundtrip)
                {
                    // Saved after the choice is made, so the replacement has to carry on from the
                    // chosen branch. The turn counter lives outside the story and is unaffected.
                    var saved = story.state.ToJson();
                    story = NewStory(create, o);
                    story.state.LoadJson(saved);
                }
            }
        }
        catch (StoryException e)
        {
            emit(Error(e.Message));
            return false;
        }
    }

    private static Story NewStory(Func<Story> create, PlayOptions o)
    {
        var story = create();
        story.allowExternalFunctionFallbacks = true;
        // Bindings belong to one Story instance, so they are made again for each new one.
        if (o.StubExternals)
            foreach (var name in story.ExternalsWithoutFallback())
                story.BindExternalFunctionGeneral(name, _ => 0, lookaheadSafe: false);
        return story;
    }

    /// <summary>
    /// An entry in Choose beats the policy, and an index out of range falls back to 0. With
    /// "cycle", turn 5 of 3 choices gives 5 % 3 = 2. That remainder needs n above 0, which Play
    /// ensures by ending when there are no choices.
    /// </summary>
    public static int Pick(PlayOptions o, int turn, int n)
    {
        int i = turn < o.Choose.Count ? o.Choose[turn]
            : o.Policy == "last" ? n - 1
            : o.Policy == "cycle" ? turn % n
            : 0;
        return i >= 0 && i < n ? i : 0;
    }

    public static string Error(string message) => "{\"error\":" + Quote(message) + "}";

    private static string TextLine(string text, List<string> tags)
    {
        var sb = new StringBuilder("{\"text\":");
        sb.Append(Quote(text)).Append(",\"tags\":[");
        for (int i = 0; i < tags.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Quote(tags[i]));
        }
        return sb.Append("]}").ToString();
    }

    private static string ChoicesLine(List<Choice> choices)
    {
        var sb = new StringBuilder("{\"choices\":[");
        for (int i = 0; i < choices.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Quote(choices[i].text));
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A JSON string literal that escapes only what JSON requires, so text stays readable.</summary>
    internal static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
