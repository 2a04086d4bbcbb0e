using System.Diagnostics;
using System.Globalization;
using Quillmoor.Ink;

/// <summary>
/// Times whole runs the way tools/ink-reference/bench.js times the reference runtime: the story is
/// parsed once, its state reset before each run, every line and its tags taken and dropped.
/// </summary>
internal static class PlayTiming
{
    internal static string Measure(string json, PlayOptions o, int runs)
    {
        var story = NewStory(json, o);
        var shape = PlayOnce(story, o);
        // half a second of warm-up, past tiered compilation
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 500) PlayOnce(story, o);
        sw.Restart();
        for (int r = 0; r < runs; r++) PlayOnce(story, o);
        double ms = sw.Elapsed.TotalMilliseconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"runs\":{runs},\"ms\":{ms:F2},\"turns\":{shape.Turns},\"lines\":{shape.Lines}}}");
    }

    internal static Story NewStory(string json, PlayOptions o)
    {
        var story = new Story(json) { allowExternalFunctionFallbacks = true };
        if (o.StubExternals)
            foreach (var name in story.externalFunctionNames.Where(n => !story.HasFallbackFunction(n)).ToList())
                story.BindExternalFunctionGeneral(name, _ => 0, lookaheadSafe: false);
        return story;
    }

    private static (int Turns, int Lines) PlayOnce(Story story, PlayOptions o)
    {
        story.ResetState();
        if (o.Seed is int seed)
        {
            story.state.storySeed = seed;
            story.state.previousRandom = 0;
        }
        int turn = 0, lines = 0;
        for (;;)
        {
            while (story.canContinue)
            {
                story.Continue();
                _ = story.currentTags;
                lines++;
            }
            var choices = story.currentChoices;
            if (choices.Count == 0 || turn >= o.MaxTurns) return (turn, lines);
            story.ChooseChoiceIndex(Transcript.Pick(o, turn, choices.Count));
            turn++;
        }
    }
}
