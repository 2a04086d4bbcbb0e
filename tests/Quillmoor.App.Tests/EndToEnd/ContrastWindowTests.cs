using System.Text;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>
/// Every screen in each palette, with the keyboard focus on one of its controls, checked from
/// screenshots and dumps: in high contrast every text at 7 : 1 or more, in every palette the
/// focus ring at 3 : 1 or more against what lies around it.
/// </summary>
[Collection(WindowLane.C)]
public class ContrastWindowTests
{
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
        // QUILLMOOR_KEEP_SHOTS=DIR keeps the screenshots for a person to look at
        string keep = Environment.GetEnvironmentVariable("QUILLMOOR_KEEP_SHOTS") ?? "";
        if (keep != "")
            foreach (var shot in Directory.GetFiles(shots, "*.png"))
                File.Copy(shot, Path.Combine(keep, $"{palette.ToLowerInvariant()}-{Path.GetFileName(shot)}"), true);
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

    // the other palettes' rings: one here, two in a lane of their own (a palette's screens take half a minute)
    [Theory]
    [InlineData("PALE")]
    public void The_focus_ring_stands_out_at_three_to_one_or_more_on_every_screen(string palette) => RingsStandOut(palette);

    internal static void RingsStandOut(string palette)
    {
        var faint = FaintRings(VisitEveryScreen(palette), palette);
        Assert.True(faint.Count == 0, string.Join("\n", faint));
    }
}
