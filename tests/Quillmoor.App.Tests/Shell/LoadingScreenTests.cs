/*
 * Checks the start-up bar, its phrases and a few shell helpers by driving them directly, with no
 * real start-up work behind them. The bar and phrase-timing tests build a Bar, which boots a
 * one-scene headless engine, sets the counter and fill, and starts LoadingScene; each Host.Step
 * then advances one frame, after which the test reads progressBar, FillAmount or the label. A
 * progressBar of 101 signals that the bar has completed. ApproachStep, Phrases, Timer and Tools
 * are called without an engine, so their tests step no frames.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Shell;

/// <summary>The loading bar's fill maths, the phrase cycle and the shared helpers.</summary>
public class LoadingScreenTests
{
    /// <summary>A headless engine with one start-up manager whose bar routine alone runs.</summary>
    private sealed class Bar : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public GameInitManager Init = null!;

        /// <summary>
        /// Init is assigned inside the scene builder, so it is usable only once Boot has run that
        /// builder; LoadingScene is therefore started last.
        /// </summary>
        public Bar(int counter, float fill, string phrases = "{\"InitMessages\":[\"a\",\"b\",\"c\"]}")
        {
            Host.Scene(0, "Bar", _ =>
            {
                var root = UiBuild.Canvas();
                // The root stays inactive while the fields are set and is switched on last, so the
                // component becomes active with runSequence already false and its image, label and
                // counter in place.
                root.SetActive(false);
                Init = root.AddComponent<GameInitManager>();
                Init.runSequence = false;
                Init.barImage = UiBuild.Panel(root, "Bar", Colour.White);
                Init.barImage.FillAmount = fill;
                Init.phrasesTMP = UiBuild.Label(root, "Phrase", "");
                Init.phrasesJSON = phrases;
                Init.progressBar = counter;
                root.SetActive(true);
            });
            Host.Boot(0);
            Init.StartRoutine(Init.LoadingScene());
        }

        /// <summary>Frames until the bar reports full (101), or -1 within the limit.</summary>
        public int FramesToFull(int limit = 2000)
        {
            // Frames count from 1, so completion on the first step returns 1. The -1 for running
            // out lies below the ranges asserted on the result, and is itself the expected answer
            // for a stuck bar.
            for (int f = 1; f <= limit; f++)
            {
                Host.Step();
                if (Init.progressBar == 101) return f;
            }
            return -1;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // counter, starting fill, most frames allowed
    [InlineData(95, 0.85f, 1 + 22)]   // the 94/95 edge: 95 with the bar at 0.85 is taken to 100 and completes
    [InlineData(100, 0f, 25)]          // a counter of exactly 100 completes in at most 25 frames
    [InlineData(130, 0.2f, 25)]        // late increments: the target lies past 1.0 and the fill is clamped
    public void BarCompletesAndEndsExactlyFull(int counter, float fill, int maxFrames)
    {
        using var bar = new Bar(counter, fill);
        int frames = bar.FramesToFull();
        Assert.InRange(frames, 1, maxFrames);
        // Compared without a tolerance: the fill must end on 1 itself, even for a counter of 130,
        // whose mark would be 1.3.
        Assert.Equal(1f, bar.Init.barImage.FillAmount);
    }

    [Fact]
    public void ApproachFromEmptyTakesTheBarTo95ThenCompletes()
    {
        using var bar = new Bar(95, 0f);
        // 0.85 lies 122 steps of 0.007 away, then at most 22 halvings
        int frames = bar.FramesToFull();
        // 0.85 / 0.007 is 121.4, so the 122nd step is the first that can reach 0.85. The upper
        // bound comes to 145 frames.
        Assert.InRange(frames, 122, 122 + 1 + 22);
    }

    [Theory]
    [InlineData(95)]
    [InlineData(99)]
    public void WithTheWorkDoneACounterPast94CompletesAsFastAsAFullOne(int counter)
    {
        using var bar = new Bar(counter, 0f);
        // With these three flags set the bar must not creep to 0.85 first: that alone would take
        // 122 frames, more than the loop's limit of 100.
        bar.Init.hasFinishedAllTasks = bar.Init.hasReadBooksMetadataFinished = bar.Init.hasPreloadRemoteAssetsFinished = true;
        float last = 0;
        int frames = 0;
        while (bar.Init.progressBar != 101 && frames < 100)
        {
            bar.Host.Step();
            frames++;
            Assert.True(bar.Init.barImage.FillAmount >= last, "the bar went back");   // it only fills, frame by frame
            last = bar.Init.barImage.FillAmount;
        }
        Assert.InRange(frames, 2, 1 + 25);                 // one frame of approach, then the completion of a full counter
        Assert.Equal(1f, bar.Init.barImage.FillAmount);
    }

    [Fact]
    public void CounterStuckAt94NeverCompletes()
    {
        using var bar = new Bar(94, 0f);
        // 0.94 / 0.007 is 134.3, so the bar reaches its mark in about 135 frames and the rest of
        // the 1000 show that it stays there.
        Assert.Equal(-1, bar.FramesToFull(1000));
        Assert.Equal(94, bar.Init.progressBar);
        Assert.Equal(0.94f, bar.Init.barImage.FillAmount, 4);
    }

    [Theory]
    [InlineData(0f, 50, 0.007f)]     // far away: at most 0.007 a frame
    [InlineData(0.497f, 50, 0.5f)]   // close: lands on the mark, never past it
    [InlineData(0.5f, 50, 0.5f)]     // on the mark: stays
    [InlineData(0.99f, 150, 0.997f)] // a mark past the end still moves by 0.007
    public void ApproachStep(float fill, int counter, float expected) =>
        Assert.Equal(expected, GameInitManager.ApproachStep(fill, counter), 5);

    [Fact]
    public void PhrasesChangeOnTheFirstFrameThenEvery2Point5Seconds()
    {
        using var bar = new Bar(10, 0f);
        var seen = new List<(int Frame, string Text)>();
        string last = "";
        // 480 steps make 8 s at 60 frames a second. The label and last both start empty, so the
        // first phrase counts as a change too.
        for (int f = 1; f <= 60 * 8; f++)
        {
            bar.Host.Step();
            if (bar.Init.phrasesTMP.Text != last) { last = bar.Init.phrasesTMP.Text; seen.Add((f, last)); }
        }
        Assert.True(seen.Count >= 3, "the phrase changed fewer than three times in 8 s");
        Assert.Equal(1, seen[0].Frame);
        // Measured between the second and third changes, leaving out the one on the first frame;
        // 2.5 to 2.6 s allows 150 to 156 frames.
        double gap = (seen[2].Frame - seen[1].Frame) / 60.0;
        Assert.InRange(gap, 2.5, 2.6);
    }

    [Fact]
    public void ThreePhrasesAlternateBetweenTheFirstTwo()
    {
        // The seed decides which phrase comes first, so twenty seeds are tried; the rules on order
        // must hold for each of them.
        for (int seed = 0; seed < 20; seed++)
        {
            var p = new Phrases(new Random(seed)) { InitMessages = new[] { "one", "two", "three" } };
            var shown = Enumerable.Range(0, 7).Select(_ => p.GetNewPhrase()).ToList();
            Assert.Contains(shown[0], new[] { "one", "two" });
            for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
            Assert.DoesNotContain("three", shown);
        }
    }

    [Fact]
    public void OnePhraseRepeatsAndNoPhrasesShowNothing()
    {
        var one = Phrases.FromJson("{\"InitMessages\":[\"only\"]}");
        Assert.Equal(new[] { "only", "only", "only" }, new[] { one.GetNewPhrase(), one.GetNewPhrase(), one.GetNewPhrase() });
        Assert.Equal("", Phrases.FromJson("{}").GetNewPhrase());
    }

    /// <summary>
    /// Seconds are rounded up before they are split: 125.4 becomes 126, shown as 02:06. Minutes do
    /// not roll over into hours, so 3599.2 gives 60:00, and a time below zero gives null.
    /// </summary>
    [Theory]
    [InlineData(125.4, "02:06")]
    [InlineData(0.5, "00:01")]
    [InlineData(3599.2, "60:00")]
    [InlineData(-0.01, null)]
    public void CountdownDisplay(double seconds, string? expected) => Assert.Equal(expected, Quillmoor.Shell.Timer.Format(seconds));

    /// <summary>
    /// A leading # or 0x is optional. Six digits give an opaque colour, while an eighth-digit form
    /// carries alpha last, so the final 80 of AABBCC80 is 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("AABBCC80", 170, 187, 204, 128)]
    [InlineData("0x102030", 16, 32, 48, 255)]
    public void HexToColour(string hex, int r, int g, int b, int a) =>
        Assert.Equal(Colour.FromBytes((byte)r, (byte)g, (byte)b, (byte)a).ToBytes(), Tools.hexToColor(hex).ToBytes());

    [Fact]
    public void HelpersForEmptinessAndDevices()
    {
        Assert.True(Tools.IsArrayNullOrEmpty<int>(null));
        Assert.True(Tools.IsArrayNullOrEmpty(Array.Empty<int>()));
        Assert.False(Tools.IsNullOrEmpty(new List<string> { "x" }));
        Assert.True(Tools.IsNullOrEmpty<char>(""));
        Assert.True(Tools.IsIpad("iPad13,4"));
        Assert.False(Tools.IsIpad("iPhone15,2"));
        Assert.Throws<FormatException>(() => Tools.hexToColor("#12"));
    }
}
