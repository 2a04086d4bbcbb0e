/*
 * Times playing, parsing, saving and loading one large story. Setup reads the JSON once, plays a
 * story through its first 60 choices and keeps both that story and its saved state. The save and
 * load benchmarks reuse these, while the other two build a new story on every call.
 */
using BenchmarkDotNet.Attributes;
using Quillmoor.Ink;

namespace Quillmoor.Benchmarks;

/// <summary>The ink runtime on the corpus's large story: a whole run, and saving and loading a mid-story state.</summary>
[MemoryDiagnoser]
public class InkBenchmarks
{
    private string json = "";
    private Story mid = null!;
    /// <summary>
    /// Separate from mid, so loading into it leaves the story that StateToJson saves untouched.
    /// </summary>
    private Story target = null!;
    private string saved = "";

    [GlobalSetup]
    public void Setup()
    {
        json = File.ReadAllText(FindLargeStory());
        mid = NewStory();
        for (int t = 0; t < 60; t++)
        {
            while (mid.canContinue) mid.Continue();
            // No choices once the text has run out means the story has ended, perhaps before turn
            // 60.
            if (mid.currentChoices.Count == 0) break;
            mid.ChooseChoiceIndex(0);
        }
        while (mid.canContinue) mid.Continue();
        saved = mid.state.ToJson();
        target = NewStory();
    }

    private Story NewStory()
    {
        var s = new Story(json) { allowExternalFunctionFallbacks = true };
        // A fixed seed makes the story's random picks repeat, so runs take the same path and can
        // be compared.
        s.state.storySeed = 7;
        return s;
    }

    [Benchmark(Description = "large story, whole run (policy first, 200 choices at most)")]
    public int PlayLargeStory()
    {
        var s = NewStory();
        int turns = 0;
        for (;;)
        {
            while (s.canContinue) s.Continue();
            // The cap also ends a story that loops back on itself and never runs out of choices.
            if (s.currentChoices.Count == 0 || turns >= 200) return turns;
            s.ChooseChoiceIndex(0);
            turns++;
        }
    }

    [Benchmark(Description = "parse the large story from a fresh string")]
    public Story ParseLargeStory() => new(new string(json.AsSpan()));

    [Benchmark(Description = "state.ToJson at turn 60")]
    public string StateToJson() => mid.state.ToJson();

    [Benchmark(Description = "state.LoadJson at turn 60")]
    public void StateLoadJson() => target.state.LoadJson(saved);

    private static string FindLargeStory()
    {
        // Climbs from the binaries' folder to the drive root, then does the same from the working
        // directory; Parent is null above the root.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var f = System.IO.Path.Combine(d.FullName, "tests", "Quillmoor.Ink.Tests", "Corpus", "long", "large.json");
                if (File.Exists(f)) return f;
            }
        throw new FileNotFoundException("tests/Quillmoor.Ink.Tests/Corpus/long/large.json not found above " + AppContext.BaseDirectory);
    }
}
