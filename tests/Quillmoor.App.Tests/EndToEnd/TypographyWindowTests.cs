using System.Collections.Concurrent;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The reader's typography in the real window: every step keeps the reading page's texts apart and legible at each shape.</summary>
[Collection(WindowLane.I)]
public class TypographyWindowTests
{
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 1920, 1080 }, { 400, 600 } };

    // (name, --set values, whether the passage's lines move at a window of that width)
    private static (string Name, string[] Sets, Func<int, bool> Moves)[] Steps =>
    [
        ("serif", ["reading.typeface=serif"], _ => true),
        ("dyslexic", ["reading.typeface=dyslexic"], _ => true),
        ("compact", ["reading.lineSpacing=compact"], _ => true),
        ("relaxed", ["reading.lineSpacing=relaxed"], _ => true),
        // on a portrait window the margins bound the column, on a wide one its width does
        ("narrow", ["reading.columnWidth=narrow"], w => w > 1000),
        ("wide", ["reading.columnWidth=wide"], w => w > 1000),
        ("small", ["reading.margins=small"], w => w < 1000),
        ("large", ["reading.margins=large"], w => w < 1000),
        ("loosest", ["reading.typeface=dyslexic", "reading.lineSpacing=relaxed", "reading.columnWidth=narrow", "reading.margins=large"], _ => true),
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_typography_step_keeps_the_reading_page_legible_with_texts_apart(int width, int height)
    {
        var runs = Steps.Select(s => (s.Name, s.Sets)).Prepend((Name: "default", Sets: Array.Empty<string>())).ToList();
        var results = new ConcurrentDictionary<string, AppResult>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 3 }, run =>
            results[run.Name] = AppProcess.Run(WindowShapeTests.Reading(width, height),
                new[] { "read", "--book", "3" }.Concat(run.Sets.SelectMany(s => new[] { "--set", s })), TimeSpan.FromSeconds(90)));

        var faults = new List<string>();
        foreach (var (name, r) in results)
            if (r.ExitCode != 0) faults.Add($"{name}: {r}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        var passage = Passage(results["default"]);
        foreach (var (name, _, moves) in Steps)
        {
            var r = results[name];
            faults.AddRange(WindowShapeTests.Faults(name, r.File("reading.png"), r.File("reading.json"), width, height));
            // the step took effect: the passage's lines lie elsewhere than by default
            bool moved = Passage(r) != passage;
            if (moved != moves(width)) faults.Add($"{name}: the passage {(moved ? "moved" : "stayed")} at {width} wide ({Passage(r)} against {passage})");
        }
        Assert.True(faults.Count == 0, $"{width} × {height}:\n" + string.Join("\n", faults));
    }

    private static (int, int, int) Passage(AppResult r)
    {
        var t = Dump.Load(r.File("reading.json")).AtPath("/DialoguePanel/DialogueText")!.TextRect!.Value;
        return ((int)t.X, (int)t.Width, (int)t.Height);
    }
}
