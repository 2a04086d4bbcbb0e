using System.Text;
using System.Text.Json;
using Quillmoor.Testing;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// A reader who does not see the screen: a chapter read with the keyboard alone while the app
/// speaks through a real speech-dispatcher (started here, its espeak-ng sound going to a file),
/// and Tab walks over every screen, checked from dumps and the speech recording.
/// </summary>
[Collection(WindowLane.H)]
public class AccessWindowTests
{
    private sealed record Utterance(string Kind, string? Text, string? Id, bool Interrupt);

    private static List<Utterance> Recording(string folder)
    {
        string file = Path.Combine(folder, "speech.jsonl");
        Assert.True(File.Exists(file), "nothing was recorded");
        return File.ReadAllLines(file).Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            string? S(string n) => e.GetProperty(n).ValueKind == JsonValueKind.Null ? null : e.GetProperty(n).GetString();
            return new Utterance(S("kind")!, S("text"), S("id"), e.GetProperty("interrupt").GetBoolean());
        }).ToList();
    }

    private static string[] Speech(SpeechDispatcherSandbox sd, string record, params string[] more) =>
        ["--set", "speech.on=true", "--set", "speech.record=" + record, "--set", "speech.address=" + sd.Address, .. more];

    private static string PassageOf(List<DumpItem> d) =>
        d.LastOrDefault(i => i.Path.EndsWith("DialoguePanel/DialogueText", StringComparison.Ordinal))?.Text?.Trim() ?? "";

    private static List<string> ChoicesOf(List<DumpItem> d) =>
        d.Where(i => i.Control != null && i.Control.Contains("/Choice", StringComparison.Ordinal) && i.Control.EndsWith("/Button", StringComparison.Ordinal) && i.Spoken != null)
            .Select(i => i.Control + "|" + i.Spoken).Distinct().Select(s => s[(s.IndexOf('|') + 1)..]).ToList();

    [Fact]
    public void A_chapter_read_with_the_keyboard_alone_is_spoken_through_speech_dispatcher_passage_by_passage_and_choice_by_choice()
    {
        using var sd = SpeechDispatcherSandbox.Start();
        string record = AppProcess.NewFolder("quillmoor-e2e-speech-");
        // a dump of each passage, then the first choice or the next step, quickly, so speech is cut off
        var s = new StringBuilder("wait-for Library 40\nwait 1.5\n");
        for (int i = 0; i < 40; i++) s.Append($"dump step{i:D2}.json\nkey 1\nwait 0.08\nkey Space\nwait 0.25\n");
        s.Append("wait 1\ndump end.json\nwait 2\nquit\n");
        var r = AppProcess.Run(s.ToString(), ["read", "--book", "3", .. Speech(sd, record, "--set", "speech.rate=-60")], TimeSpan.FromSeconds(150), AppProcess.OnePassageData());
        Assert.True(r.ExitCode == 0, r.ToString());
        var end = Dump.Load(r.File("end.json"));
        Assert.True(end.Exactly("End of the chapter") != null || end.Exactly("The end") != null, "the chapter was not read to its end");

        var said = Recording(record);
        var says = said.Where(u => u.Kind == "say").ToList();
        Assert.All(says, u => Assert.NotNull(u.Id));   // every utterance was taken by speech-dispatcher
        int at = 0;
        string last = "";
        var seenPassages = 0;
        for (int i = 0; i < 40; i++)
        {
            var d = Dump.Load(r.File($"step{i:D2}.json"));
            string passage = PassageOf(d);
            if (passage.Length == 0 || passage == last) continue;
            last = passage;
            seenPassages++;
            // the passage, cutting off what was said before, then its choices in order, numbered
            int p = says.FindIndex(at, u => u.Interrupt && u.Text == passage);
            Assert.True(p >= 0, $"passage {seenPassages} was not spoken after utterance {at}: {passage}");
            at = p + 1;
            var choices = ChoicesOf(d);
            for (int c = 0; c < choices.Count; c++)
            {
                string name = choices[c][..choices[c].IndexOf(", choice,", StringComparison.Ordinal)];
                string line = $"Choice {c + 1} of {choices.Count}: {name}";
                int q = says.FindIndex(at, u => u.Text == line);
                Assert.True(q >= 0, $"\"{line}\" was not spoken after passage {seenPassages}");
                at = q + 1;
            }
        }
        Assert.True(seenPassages >= 5, $"only {seenPassages} passages were seen");
        // speech-dispatcher reported an utterance cut off by the next passage
        var interruptedIds = said.Where(u => u.Kind == "cancelled").Select(u => u.Id).ToHashSet();
        Assert.True(says.Any(u => interruptedIds.Contains(u.Id)), "no utterance was cut off: " + string.Join(" / ", said.Select(u => u.Kind)));
        var (seconds, peak) = sd.MeasureAudio();
        Assert.True(seconds > 2 && peak > 0.05, $"espeak-ng made {seconds:0.0} s of sound (peak {peak})");
    }

    /// <summary>Tab, a dump after each, so many times over.</summary>
    private static string Walk(string name, int tabs)
    {
        var s = new StringBuilder();
        for (int i = 0; i < tabs; i++) s.Append($"key Tab\nwait 0.12\ndump {name}-{i:D2}.json\n");
        return s.ToString();
    }

    /// <summary>
    /// The controls the focus visited, in order, until it came back to the first: each exactly once,
    /// every control shown on the first dump among them, each spoken with its role.
    /// </summary>
    private static List<string> CheckCycle(AppResult r, string name, int tabs, List<Utterance> said, ref int at)
    {
        var visits = new List<(string Control, string Spoken)>();
        var shown = new HashSet<string>();
        for (int i = 0; i < tabs; i++)
        {
            var d = Dump.Load(r.File($"{name}-{i:D2}.json"));
            var f = d.Where(e => e.Focused).Select(e => (e.Control!, e.Spoken!)).Distinct().ToList();
            Assert.True(f.Count == 1, $"{name}: after Tab {i + 1} {f.Count} controls had the focus");
            visits.Add(f[0]);
            if (i == 0) foreach (var e in d) if (e.Control != null && e.Interactable) shown.Add(e.Control);
        }
        int back = visits.FindIndex(1, v => v.Control == visits[0].Control);
        Assert.True(back > 0, $"{name}: the focus did not come round in {tabs} Tabs: " + string.Join(" / ", visits.Select(v => v.Spoken)));
        var cycle = visits.Take(back).ToList();
        var twice = cycle.GroupBy(v => v.Control).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, $"{name}: visited twice in one round: {string.Join(", ", twice)}");
        var missed = shown.Except(cycle.Select(v => v.Control)).ToList();
        Assert.True(missed.Count == 0, $"{name}: never focused: {string.Join(", ", missed)}");
        string[] roles = ["button", "switch", "slider", "text field", "tab", "cover", "chapter", "choice", "link", "picture"];
        foreach (var (control, spoken) in visits)
        {
            Assert.True(roles.Any(role => spoken.Contains(", " + role, StringComparison.Ordinal)), $"{name}: {control} was spoken without a role: {spoken}");
            int q = said.FindIndex(at, u => u.Kind == "say" && u.Text == spoken);
            Assert.True(q >= 0, $"{name}: \"{spoken}\" was not spoken");
            at = q + 1;
        }
        return cycle.Select(v => v.Spoken).ToList();
    }

    [Fact]
    public void Tab_reaches_every_control_of_every_screen_once_a_round_and_each_is_spoken_with_its_role()
    {
        using var sd = SpeechDispatcherSandbox.Start();
        string record = AppProcess.NewFolder("quillmoor-e2e-speech-");
        string signIn = Quillmoor.Accounts.AccountPanels.SIGN_IN, prompt = Quillmoor.Accounts.SignInPrompt.TITLE;
        var screens = new (string Name, string Open, int Tabs)[]
        {
            ("home", "wait-for About 40\nwait 1\n", 40),
            // the Library view over the home screen (its field takes the typing at first), left by its Home control
            ("libraryview", "key Escape\nwait 0.3\nkey Slash\nwait 1.2\n", 56),
            ("book", "tap-text \"\u2039 Home\"\nwait 1\ntap-text \"The Glasshouse\"\nwait-for \"Tap to reveal.\" 15\nwait 1\n", 30),
            ("gallery", "tap-text ARTWORK\nwait 2\n", 40),
            // the cover opened from the gallery by the keyboard: Library, Spoiler, the two tabs, then the cover
            ("viewer", "tap-text ARTWORK\nwait 0.5\n" + string.Concat(Enumerable.Repeat("key Tab\nwait 0.12\n", 5)) + "key Enter\nwait-for \"Cover ·\" 10\nwait 0.8\n", 8),
            ("settings", "key Escape\nwait 1\nkey S\nwait-for \"Reading settings\"\nwait 0.5\n", 20),
            ("about", "key Escape\nwait 0.3\ntap-text About\nwait 0.8\n", 12),
            ("account", "key Escape\nwait 0.3\ntap-text Account\nwait 0.8\n", 12),
            ("signin", $"tap-text \"{signIn}\"\nwait-for \"{prompt}\" 20\nwait 0.5\n", 12),
        };
        var script = new StringBuilder();
        foreach (var (name, open, tabs) in screens) script.Append(open).Append(Walk(name, tabs));
        script.Append("quit\n");
        var r = AppProcess.Run(script.ToString(), Speech(sd, record), TimeSpan.FromSeconds(240));
        Assert.True(r.ExitCode == 0, r.ToString());
        var said = Recording(record);
        int at = 0;
        foreach (var (name, _, tabs) in screens) CheckCycle(r, name, tabs, said, ref at);
        Assert.Contains(said, u => u.Kind == "say" && u.Text == "Home");
        Assert.Contains(said, u => u.Kind == "say" && u.Text?.StartsWith("Book page: The Glasshouse", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Tab_reaches_every_control_of_the_reading_screen_with_and_without_choices_and_after_a_choice_the_step_back()
    {
        using var sd = SpeechDispatcherSandbox.Start();
        string record = AppProcess.NewFolder("quillmoor-e2e-speech-");
        // The first Tab goes to what the story offers (Continue, the first choice); each walk's Tabs
        // come round to it, so the next step presses it: the Spaces continue, Enter takes the choice.
        var screens = new (string Name, string Open, int Tabs)[]
        {
            ("passage", "wait-for Library 40\nwait 1\nkey Space\nwait 1.5\n", 6),
            ("choices", string.Concat(Enumerable.Repeat("key Space\nwait 1.5\n", 5)) + "wait-for \"Ask her why.\" 10\nwait 1\n", 7),
            ("chosen", "key Enter\nwait 2\n", 7),
        };
        var script = new StringBuilder();
        foreach (var (name, open, tabs) in screens) script.Append(open).Append(Walk(name, tabs));
        script.Append("quit\n");
        var r = AppProcess.Run(script.ToString(), ["read", "--book", "1", .. Speech(sd, record)], TimeSpan.FromSeconds(150));
        Assert.True(r.ExitCode == 0, r.ToString());
        var said = Recording(record);
        int at = 0;
        var rounds = screens.Select(s => CheckCycle(r, s.Name, s.Tabs, said, ref at)).ToList();
        Assert.Equal("Continue, Space, button", rounds[0][0]);
        Assert.Equal(["Ask her why., choice, 1 of 2", "Promise her you won't., choice, 2 of 2", "Home, button", "Settings, button", "About, button", "Library, button"], rounds[1]);
        Assert.Equal("Continue, Space, button", rounds[2][0]);
        // in reading order from the top
        string[] Top(List<string> round) => [.. round.Skip(round.IndexOf("Library, button")), .. round.Take(round.IndexOf("Library, button"))];
        Assert.Equal(["Library, button", "Continue, Space, button", "Home, button", "Settings, button", "About, button"], Top(rounds[0]));
        Assert.Equal(["Library, button", "Step back, button", "Continue, Space, button", "Home, button", "Settings, button", "About, button"], Top(rounds[2]));
    }

    [Fact]
    public void An_artwork_the_story_reveals_is_shown_and_spoken_with_its_caption()
    {
        using var sd = SpeechDispatcherSandbox.Start();
        string record = AppProcess.NewFolder("quillmoor-e2e-speech-");
        // book 1's third chapter reveals artwork 1 after "The glass stays up"; Space opens it
        string data = AppData.WithProgress(new Dictionary<int, int> { [1] = 3 });
        var r = AppProcess.Run("wait-for Library 40\nwait 1.5\n" + string.Concat(Enumerable.Repeat("key Space\nwait 0.4\n", 7))
            + "wait-for \"Tell him what you saw\" 5\nkey 1\nwait 0.8\nkey Space\nwait 0.8\nkey Space\nwait-for \"The glass stays up\" 5\nwait 0.5\n"
            + "key Space\nwait-for \"Artwork 1\" 8\nwait 1\ndump viewer.json\nwait 6\nquit\n", ["read", "--book", "1", .. Speech(sd, record)], TimeSpan.FromSeconds(120), data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.NotNull(Dump.Load(r.File("viewer.json")).Exactly("Artwork 1 \u00b7 found"));
        var said = Recording(record);
        var says = said.Where(u => u.Kind == "say").ToList();
        string all = string.Join(" / ", says.Select(u => u.Text));
        int see = says.FindIndex(u => u.Text == "See the artwork, Space");
        Assert.True(see >= 0, "the control was not spoken: " + all);
        int shown = says.FindIndex(see, u => u.Interrupt && u.Text == "Artwork, full size: Artwork 1, found. Button: Close");
        Assert.True(shown > see, "the artwork was not spoken after it: " + all);
        // the passage the story goes on with behind the picture waits for the caption
        Assert.True(says.Count > shown + 1 && !says[shown + 1].Interrupt, "the next passage cut the caption off: " + all);
        Assert.Contains(said, u => u.Kind == "end" && u.Id == says[shown].Id);
    }

    [Fact]
    public void A_popup_is_spoken_when_it_opens_and_holds_the_focus()
    {
        using var sd = SpeechDispatcherSandbox.Start();
        string record = AppProcess.NewFolder("quillmoor-e2e-speech-");
        var r = AppProcess.Run("wait-for \"Error #FF\" 30\nwait 0.6\n" + Walk("popup", 4) + "screenshot popup.png\nquit\n",
            Speech(sd, record, "--set", "startup.faults=catalogue.prepare=fault"), TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        var said = Recording(record);
        Assert.Contains(said, u => u.Kind == "say" && u.Text != null && u.Text.StartsWith("Error #FF", StringComparison.Ordinal) && u.Text.Contains("Button", StringComparison.Ordinal));
        int at = 0;
        var cycle = CheckCycle(r, "popup", 4, said, ref at);
        Assert.All(cycle, c => Assert.EndsWith(", button", c));
    }

    /// <summary>
    /// Each text drawn on a screen in the high-contrast palette, as the screenshot shows it: its
    /// background (the commonest colour where its lines lie) against its ink (the pixel there that
    /// differs most from it).
    /// </summary>
    private static List<(string Path, string Text, double Ratio)> TextContrasts(string shot)
    {
        var (px, w, h) = Screenshot.Pixels(shot + ".png");
        float k = w / 1080f;
        var list = new List<(string, string, double)>();
        foreach (var e in Dump.Load(shot + ".json"))
        {
            if (e.Text is not { Length: > 0 } text || e.TextRect is not { } t || e.Opacity < 0.5f || string.IsNullOrWhiteSpace(text)) continue;
            int x0 = Math.Max(0, (int)(t.X * k)), y0 = Math.Max(0, (int)(t.Y * k));
            int x1 = Math.Min(w, (int)((t.X + t.Width) * k)), y1 = Math.Min(h, (int)((t.Y + t.Height) * k));
            if (x1 - x0 < 4 || y1 - y0 < 4) continue;
            var counts = new Dictionary<int, int>();
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { int c = px[y * w + x]; counts[c] = counts.GetValueOrDefault(c) + 1; }
            int bg = counts.MaxBy(c => c.Value).Key;
            double best = 1;
            foreach (var c in counts.Keys) best = Math.Max(best, Screenshot.Contrast(bg, c));
            list.Add((e.Path, text, best));
        }
        return list;
    }

    /// <summary>
    /// Every screen with the keyboard focus on one of its controls, as three runs of the app: the
    /// library screens, a passage with choices, a popup. Overlay: only the texts of the focused
    /// control's canvas are the screen's own (what lies under it is dimmed on purpose).
    /// </summary>
    private static readonly (string Run, string Name, string Open, bool Overlay)[] Screens =
    [
        ("library", "home", "wait-for About 40\nwait 1.5\nkey Tab\n", false),
        ("library", "libraryview", "key Slash\nwait 1.2\nkey Tab\n", false),
        ("library", "book", "key Escape\nwait 0.3\nkey Escape\nwait 0.8\ntap-text \"The Glasshouse\"\nwait-for \"Tap to reveal.\" 15\nwait 1.5\nkey Tab\nwait 0.15\nkey Tab\n", false),
        // the Artwork tab by the keyboard (Library, Spoiler, Chapters, Artwork), then the cover
        ("library", "gallery", "key Tab\nwait 0.15\nkey Tab\nwait 0.15\nkey Enter\nwait 1.5\nkey Tab\n", false),
        ("library", "viewer", "key Enter\nwait-for \"Cover ·\" 10\nwait 1\nkey Tab\n", true),
        ("library", "settings", "key Escape\nwait 1\nkey S\nwait-for \"Reading settings\"\nwait 0.8\nkey Tab\n", true),
        ("library", "about", "key Escape\nwait 0.3\ntap-text About\nwait 0.8\nkey Tab\n", true),
        ("library", "account", "key Escape\nwait 0.3\ntap-text Account\nwait 0.8\nkey Tab\n", true),
        ("library", "signin", $"tap-text \"{Quillmoor.Accounts.AccountPanels.SIGN_IN}\"\nwait-for \"{Quillmoor.Accounts.SignInPrompt.TITLE}\" 20\nwait 0.8\nkey Tab\n", true),
        ("reading", "reading", "wait-for Library 40\nwait 1\n" + string.Concat(Enumerable.Repeat("key Space\nwait 1.2\n", 6)) + "wait-for \"Ask her why.\" 10\nwait 1\nkey Tab\n", false),
        ("popup", "popup", "wait-for \"Error #FF\" 30\nwait 0.6\nkey Tab\n", true),
    ];

    /// <summary>Every screen in a palette: a screenshot and a dump of each (name.png, name.json) in one folder.</summary>
    private static string VisitEveryScreen(string palette)
    {
        string data = AppProcess.OnePassageData($"\"colorStyle\": {{\"s\": \"{palette}\"}}");
        string shots = AppProcess.NewFolder("quillmoor-e2e-screens-");
        (string Run, string[] Args)[] runs = [("library", []), ("reading", ["read", "--book", "1"]), ("popup", ["--set", "startup.faults=catalogue.prepare=fault"])];
        foreach (var (run, args) in runs)
        {
            var s = new StringBuilder();
            foreach (var screen in Screens.Where(x => x.Run == run))
                s.Append(screen.Open).Append($"wait 0.3\nscreenshot {Path.Combine(shots, screen.Name)}.png\ndump {Path.Combine(shots, screen.Name)}.json\n");
            var r = AppProcess.Run(s.Append("quit\n").ToString(), args, TimeSpan.FromSeconds(150), data);
            Assert.True(r.ExitCode == 0, $"{palette} {run}: {r}");
        }
        return shots;
    }

    /// <summary>The focused control's rectangle (reference units) and its canvas (the path's first two parts).</summary>
    private static ((float X, float Y, float W, float H) Rect, string Canvas) FocusedOn(List<DumpItem> d, string screen)
    {
        var focused = d.Where(e => e.Focused).ToList();
        Assert.True(focused.Count > 0, $"{screen}: nothing had the focus");
        string control = focused[0].Control!;
        var own = focused.Where(e => e.Path == control).ToList();
        var parts = own.Count > 0 ? own : focused;
        float x0 = parts.Min(e => e.X), y0 = parts.Min(e => e.Y), x1 = parts.Max(e => e.X + e.Width), y1 = parts.Max(e => e.Y + e.Height);
        return ((x0, y0, x1 - x0, y1 - y0), string.Join('/', control.Split('/').Take(2)));
    }

    /// <summary>
    /// How the focus ring stands out: the ring's rows outside the focused control's top (or bottom)
    /// edge against what lies beyond the ring and against the control's own edge, the weaker side.
    /// </summary>
    private static double RingContrast(string png, (float X, float Y, float W, float H) rect)
    {
        var (px, w, h) = Screenshot.Pixels(png);
        float k = w / 1080f;
        int dark = (int)MathF.Max(2, 4 * k), light = (int)MathF.Max(2, 6 * k), all = 2 * dark + light;
        int x0 = (int)((rect.X + rect.W * 0.25f) * k), x1 = (int)((rect.X + rect.W * 0.75f) * k);
        int top = (int)MathF.Round(rect.Y * k), bottom = (int)MathF.Round((rect.Y + rect.H) * k) - 1;
        bool up = top - all - 4 >= 0;
        int Row(int d)
        {
            int y = Math.Clamp(up ? top - d : bottom + d, 0, h - 1);
            var counts = new Dictionary<int, int>();
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++) { int c = px[y * w + x]; counts[c] = counts.GetValueOrDefault(c) + 1; }
            return counts.MaxBy(c => c.Value).Key;
        }
        // a few rows of slack each way: the ring's place is measured, not assumed to the pixel
        int beyond = Row(all + 6), inside = Row(-3);
        var bands = Enumerable.Range(1, all + 3).Select(Row).Distinct().ToList();
        return Math.Min(bands.Max(b => Screenshot.Contrast(b, beyond)), bands.Max(b => Screenshot.Contrast(b, inside)));
    }

    private static List<string> FaintRings(string shots, string palette)
    {
        var faint = new List<string>();
        foreach (var (_, name, _, _) in Screens)
        {
            var (rect, _) = FocusedOn(Dump.Load(Path.Combine(shots, name + ".json")), name);
            double ratio = RingContrast(Path.Combine(shots, name + ".png"), rect);
            if (ratio < 3) faint.Add($"{palette} {name}: the ring at {ratio:0.0} : 1");
        }
        return faint;
    }

    [Fact]
    public void In_the_high_contrast_palette_every_text_reads_at_seven_to_one_or_more_on_every_screen()
    {
        string shots = VisitEveryScreen("CONTRAST");
        var low = new List<string>();
        int checkedTexts = 0;
        foreach (var (_, screen, _, overlay) in Screens)
        {
            var (_, canvas) = FocusedOn(Dump.Load(Path.Combine(shots, screen + ".json")), screen);
            var texts = TextContrasts(Path.Combine(shots, screen)).ToList();
            Assert.True(texts.Count > 2, $"{screen}: only {texts.Count} texts were measured");
            foreach (var (path, text, ratio) in texts)
            {
                if (overlay && !path.StartsWith(canvas + "/", StringComparison.Ordinal)) continue;
                checkedTexts++;
                if (ratio < 7) low.Add($"{screen}: {ratio:0.0} : 1 \"{text}\" ({path})");
            }
        }
        Assert.True(checkedTexts > 80, $"only {checkedTexts} texts were measured");
        low.AddRange(FaintRings(shots, "CONTRAST"));
        Assert.True(low.Count == 0, "below 7 : 1 (texts) or 3 : 1 (the focus ring):\n" + string.Join("\n", low));
    }

    [Theory]
    [InlineData("PALE")]
    [InlineData("DARK")]
    [InlineData("SEPIA")]
    public void The_focus_ring_stands_out_at_three_to_one_or_more_on_every_screen(string palette)
    {
        var faint = FaintRings(VisitEveryScreen(palette), palette);
        Assert.True(faint.Count == 0, string.Join("\n", faint));
    }
}
