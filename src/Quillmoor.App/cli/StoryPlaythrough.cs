using Quillmoor.Ink;
using StoryDialogue;

namespace Quillmoor.Cli;

/// <summary>
/// Plays a story from each of its starting paths along a few bounded routes (always the first
/// choice, always the last, each in turn), with the app's functions stubbed, and reports what
/// would stop a reader: runtime errors such as a divert to a missing knot, budget overruns,
/// runaway loops.
/// </summary>
public static class StoryPlaythrough
{
    /// <summary>Choices made along one route before it is left.</summary>
    public const int MAX_TURNS = 100;

    /// <summary>Lines one route may print between two choices.</summary>
    public const int MAX_LINES_PER_TURN = 10_000;

    public static readonly string[] Policies = ["first", "last", "cycle"];

    /// <summary>One message per fault, each naming its route; a fault met on several routes is told once.</summary>
    public static List<string> Check(string json, IEnumerable<string> starts, IEnumerable<string> externals)
    {
        var faults = new List<string>();
        var seen = new HashSet<string>();
        var names = externals.Concat(LibraryValidator.ExternalFunctions).Distinct().ToList();
        foreach (var start in starts)
        {
            foreach (var policy in Policies)
            {
                string? fault = Play(json, start, policy, names);
                if (fault != null && seen.Add(fault)) faults.Add($"on the route \"{policy}\" from \"{start}\": {fault}");
            }
        }
        return faults;
    }

    private static string? Play(string json, string start, string policy, List<string> externals)
    {
        Story story;
        try
        {
            story = new Story(json) { allowExternalFunctionFallbacks = true };
            foreach (var name in externals)
                story.BindExternalFunctionGeneral(name, _ => Stub(name), lookaheadSafe: false);
            story.state.storySeed = 7;
            story.state.previousRandom = 0;
            story.ChoosePathString(start);
        }
        catch (StoryException e) { return e.Message; }

        try
        {
            for (int turn = 0; turn <= MAX_TURNS; turn++)
            {
                int blank = 0, lines = 0;
                while (story.canContinue)
                {
                    string text = story.Continue().Trim();
                    if (++lines > MAX_LINES_PER_TURN)
                        return $"the story printed {MAX_LINES_PER_TURN:N0} lines without offering a choice (a runaway loop near {Where(story)})";
                    if (text.Length > 0) blank = 0;
                    else if (++blank > StoryStepRunner.MAX_BLANK_LINES)
                        return $"the story printed {StoryStepRunner.MAX_BLANK_LINES:N0} blank lines in a row (a runaway loop near {Where(story)})";
                }
                var choices = story.currentChoices;
                if (choices.Count == 0) return null;
                int pick = policy == "last" ? choices.Count - 1 : policy == "cycle" ? turn % choices.Count : 0;
                story.ChooseChoiceIndex(pick);
            }
            return null;
        }
        catch (StoryException e) { return e.Message; }
    }

    private static string Where(Story story) => story.state.currentPathString ?? "the end of the content";

    // What the reading scene's own handlers give back, enough for a story to go on.
    private static object? Stub(string name) => name switch
    {
        "has_artwork" => 0,
        "get_user_palette" => "PALE",
        _ => null,
    };
}
