using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Persistence;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// The chapter so far in the real window: a click takes a choice, the page scrolls back to the
/// chapter's first passage, a step back undoes the choice, and a reopened book resumes on the passage left.
/// </summary>
[Collection(WindowLane.A)]
public class ChapterSoFarWindowTests
{
    private static string[] Read(int book) => ["read", "--book", book.ToString(CultureInfo.InvariantCulture)];

    private static string Spaces(int n) => string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", n));

    private static string Data(string palette = "PALE", IReadOnlyDictionary<int, int>? chapters = null)
    {
        string data = AppProcess.NewFolder("quillmoor-e2e-data-");
        var store = new PreferencesStore(Path.Combine(data, "preferences.json"));
        store.SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        store.SetString(Quillmoor.Catalogue.GameAssets.KEY_COLOR_STYLE, palette);
        if (chapters != null)
            store.SetString(IChapArtStatePersist.KEY_CHAPTER, JsonSerializer.Serialize(chapters.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value)));
        return data;
    }

    private static string Shown(List<DumpItem> d) => d.AtPath("DialogueText")?.Text ?? "";

    [Fact]
    public void A_click_takes_a_choice_the_page_scrolls_back_to_the_first_passage_and_Backspace_steps_back()
    {
        // Book 3: plain passages, then three choices on the third.
        var r = AppProcess.Run("wait-for Library 40\nwait 1.5\ndump first.json\n" + Spaces(8) + "wait 2.5\ndump choices.json\n"
            + "tap-text \"Look under the tray.\"\nwait 1.5\nscreenshot chosen.png\ndump chosen.json\n"
            + "key Home\nwait 1.5\nscreenshot top.png\ndump top.json\n"
            + "key Backspace\nwait 2.5\nscreenshot back.png\ndump back.json\nquit\n", Read(3), TimeSpan.FromSeconds(90), Data());
        Assert.True(r.ExitCode == 0, r.ToString());
        string first = Shown(Dump.Load(r.File("first.json")));
        var choices = Dump.Load(r.File("choices.json"));
        Assert.NotNull(choices.Exactly("Look under the tray."));
        string withChoices = Shown(choices);

        var chosen = Dump.Load(r.File("chosen.json"));
        Assert.NotEqual(withChoices, Shown(chosen));                        // the click took it
        Assert.Null(chosen.AtPath("SwipeHint/Image/Hand") is { Opacity: > 0.1f } ? "hint" : null);

        var top = Dump.Load(r.File("top.json"));                            // the chapter's first passage, above
        var opening = top.Where(i => i.Path.EndsWith("ChapterSoFar/Passage", StringComparison.Ordinal)).OrderBy(i => i.Y).FirstOrDefault();
        Assert.True(opening != null && opening.Text == first, $"the first passage is not at the top: {opening?.Text}");

        var back = Dump.Load(r.File("back.json"));                          // the choice undone: its passage and choices again
        Assert.Equal(withChoices, Shown(back));
        Assert.NotNull(back.Exactly("Look under the tray."));
    }

    [Theory]
    [InlineData(3, 3)]     // single-chapter
    [InlineData(12, 4)]    // multi-chapter
    public void A_book_reopens_on_the_passage_it_was_left_on(int book, int spaces)
    {
        string data = Data();
        var first = AppProcess.Run("wait-for Library 40\nwait 1.5\n" + Spaces(spaces) + "wait 1\ndump left.json\nquit\n", Read(book), TimeSpan.FromSeconds(90), data);
        Assert.True(first.ExitCode == 0, first.ToString());
        string left = Shown(Dump.Load(first.File("left.json")));
        Assert.NotEqual("", left);
        var again = AppProcess.Run("wait-for Library 40\nwait 2\ndump again.json\nquit\n", Read(book), TimeSpan.FromSeconds(90), data);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal(left, Shown(Dump.Load(again.File("again.json"))));
    }

    /// <summary>Book 4's last chapter in each palette: its heading, the chapter scrolled back, its ending and the end fade.</summary>
    [Theory]
    [InlineData("PALE")]
    [InlineData("DARK")]
    [InlineData("SEPIA")]
    public void The_last_chapter_reads_under_its_heading_and_ends_on_The_end_and_its_fade(string palette)
    {
        var s = new StringBuilder("wait-for Library 40\nwait 2\nscreenshot heading.png\ndump heading.json\n");
        s.Append(Spaces(3));                                               // to the artwork
        s.Append("key Space\nwait 2.5\ntap 985 85\nwait 1.5\n");            // see it, close the viewer
        s.Append(Spaces(4)).Append("key 1\nwait 1\n").Append(Spaces(4));    // on to the landing and its end
        s.Append("wait 2.6\nscreenshot ending.png\ndump ending.json\nkey Home\nwait 1.5\nscreenshot scrolled-back.png\n");
        s.Append("key End\nwait 1\nkey Space\nwait 3.8\nscreenshot end-fade.png\ndump end-fade.json\nquit\n");
        var r = AppProcess.Run(s.ToString(), Read(4), TimeSpan.FromSeconds(120), Data(palette, new Dictionary<int, int> { [4] = 3 }));
        Assert.True(r.ExitCode == 0, r.ToString());
        var heading = Dump.Load(r.File("heading.json"));
        Assert.NotNull(heading.Exactly("Chapter 3"));
        Assert.NotNull(heading.AtPath("ChapterHeading/Title"));
        var ending = Dump.Load(r.File("ending.json"));
        Assert.NotNull(ending.Exactly("The end"));
        Assert.Null(ending.Exactly("End of chapter"));
        var fade = Dump.Load(r.File("end-fade.json"));
        Assert.NotNull(fade.WithText("Good morning, Keeper."));
        var button = fade.AtPath("EndButton/Text");
        Assert.True(button is { Opacity: > 0.5f }, "the end fade's button is not up");
        foreach (var f in new[] { "heading.png", "ending.png", "scrolled-back.png", "end-fade.png" })
        {
            string keep = Path.Combine(Path.GetTempPath(), "quillmoor-shots", palette.ToLowerInvariant() + "-" + f);
            Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
            File.Copy(r.File(f), keep, overwrite: true);
        }
    }

    /// <summary>Reads on, a key at a time, dumping the screen after each (the viewer closed now and then).</summary>
    private static string ReadAndDump(int steps)
    {
        var s = new StringBuilder("wait-for Library 40\nwait 1\ndump s0.json\n");
        for (int i = 1; i <= steps; i++)
            s.Append($"key 1\nwait 0.15\ndump a{i}.json\nkey Space\nwait 0.15\ndump s{i}.json\n" + (i % 4 == 0 ? "tap 985 85\nwait 0.1\n" : ""));
        return s.ToString();
    }

    // The passages the run showed in order, each with whether it offered choices (saved as it appears).
    private static List<(string Text, bool Choices)> Seen(AppResult r, int steps)
    {
        var seen = new List<(string Text, bool Choices)>();
        foreach (var f in new[] { "s0.json" }.Concat(Enumerable.Range(1, steps).SelectMany(i => new[] { $"a{i}.json", $"s{i}.json" })))
        {
            string path = Path.Combine(r.Folder, f);
            // a dump not written (the kill came first) or cut short is skipped; a later one may stand
            if (!File.Exists(path)) continue;
            List<DumpItem> d;
            try { d = Dump.Load(path); } catch (Exception e) when (e is not OutOfMemoryException) { continue; }
            string t = Shown(d);
            bool choices = d.Any(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal));
            if (t != "" && (seen.Count == 0 || seen[^1].Text != t)) seen.Add((t, choices));
            else if (t != "" && choices) seen[^1] = (t, true);
        }
        return seen;
    }

    [Fact]
    [Trait("Category", "Campaign")]
    public void Killed_at_random_moments_while_reading_it_resumes_on_a_passage_that_was_on_screen()
    {
        const int BOOK = 3, STEPS = 30;
        var reference = AppProcess.Run(ReadAndDump(STEPS) + "quit\n", Read(BOOK), TimeSpan.FromSeconds(120), Data());
        Assert.True(reference.ExitCode == 0, reference.ToString());
        var order = Seen(reference, STEPS).Select(p => p.Text).ToList();   // the passages this reading shows, in order
        Assert.True(order.Count > 10, $"only {order.Count} passages read");
        var rng = new Random(19);
        var report = new List<string>();
        for (int k = 0; k < 10; k++)
        {
            string data = Data();
            double after = 2.5 + rng.NextDouble() * 12;
            var killed = AppProcess.RunKilled(ReadAndDump(STEPS), Read(BOOK), TimeSpan.FromSeconds(after), data);
            var seen = Seen(killed, STEPS);
            // where in the reading the killed run got to: a passage's text can come round again, so each
            // seen passage is looked for from the place of the one before it
            int last = -1, lastChoices = -1;
            foreach (var (t, choices) in seen)
                if (order.IndexOf(t, Math.Max(0, last)) is int i and >= 0)
                {
                    last = i;
                    if (choices) lastChoices = i;
                }
            var again = AppProcess.Run("wait-for Library 40\nwait 3.5\ndump again.json\nquit\n", Read(BOOK), TimeSpan.FromSeconds(90), data);
            Assert.True(again.ExitCode == 0, again.ToString());
            var d = Dump.Load(again.File("again.json"));
            string shown = Shown(d);
            // the place of the resumed passage nearest to where the killed run was
            int at = Enumerable.Range(0, order.Count).Where(i => order[i] == shown).DefaultIfEmpty(-1)
                .OrderBy(i => Math.Abs(i - last)).First();
            report.Add($"kill {k} at {after:0.0} s: last seen #{last} (with choices #{lastChoices}), resumed #{at}");
            Assert.Null(d.WithText("Issues with Data Progress"));
            Assert.Null(d.WithText("Error #"));
            // a passage of this reading; the last one seen, or the one before it when its write had not landed
            // (or when it waited on a special control, which is not saved), or the next when the kill came before its dump
            Assert.True(at >= 0, $"kill {k}: resumed on a passage never shown: {shown}");
            Assert.True(at >= last - 2 && at <= last + 1, $"kill {k}: resumed at #{at}, last seen #{last}\n" + string.Join("\n", report));
            Assert.True(at >= lastChoices, $"kill {k}: resumed at #{at}, behind the last passage with choices seen #{lastChoices}\n" + string.Join("\n", report));
            Assert.True(d.AtPath("NextButton/Text") != null || d.Any(i => i.Path.EndsWith("/Choice/Button", StringComparison.Ordinal)), $"kill {k}: no way on from the resumed passage");
        }
        Console.WriteLine(string.Join("\n", report));
    }
}
