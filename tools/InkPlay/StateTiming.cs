/*
 * Plays the story once through Transcript.Play to learn how many choices it takes, replays the
 * first half of them on a fresh story, then times saving that state and loading it into a second
 * story.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmoor.Ink;

/// <summary>Times state.ToJson and state.LoadJson of the state half-way through a run.</summary>
internal static class StateTiming
{
    internal static string Measure(string json, PlayOptions o, int iterations = 1000)
    {
        int turns = Transcript.Play(json, o).Count(l => l.StartsWith("{\"chose\"", StringComparison.Ordinal));
        var story = PlayTiming.NewStory(json, o);
        if (o.Seed is int seed) story.state.storySeed = seed;
        // Picks come from the same options and turn numbers as the counted run; 9 turns give 4
        // choices here. A story with no choices left ends the replay early.
        for (int t = 0; t < turns / 2; t++)
        {
            while (story.canContinue) story.Continue();
            if (story.currentChoices.Count == 0) break;
            story.ChooseChoiceIndex(Transcript.Pick(o, t, story.currentChoices.Count));
        }
        while (story.canContinue) story.Continue();

        string saved = story.state.ToJson();
        // Loading goes into a separate story, so the one being saved stays at its midpoint.
        var target = new Story(json) { allowExternalFunctionFallbacks = true };
        for (int i = 0; i < 1000; i++) { story.state.ToJson(); target.state.LoadJson(saved); } // warm-up past tiered compilation

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) saved = story.state.ToJson();
        double save = sw.Elapsed.TotalMilliseconds / iterations;
        sw.Restart();
        for (int i = 0; i < iterations; i++) target.state.LoadJson(saved);
        double load = sw.Elapsed.TotalMilliseconds / iterations;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"turn\":{turns / 2},\"bytes\":{System.Text.Encoding.UTF8.GetByteCount(saved)},\"toJsonMs\":{save:F4},\"loadJsonMs\":{load:F4}}}");
    }
}
