/*
 * Runs the app in a real window with speech turned on and checks that what it says matches what it
 * shows. Each test starts a speech-dispatcher sandbox, builds a script of keys, taps, waits and
 * dumps, runs the app once, and only then reads the dumps and the speech recording together. Walk
 * writes the Tab presses and dumps for a screen, and CheckCycle reads them back under the same
 * name and count. Searches through the recording move forward from a shared position, so they
 * prove the order of speech as well as its content.
 */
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
    /// <summary>
    /// One line of the recording. A "say" line is tied by its Id to the "end" or "cancelled" line
    /// that tells how it finished.
    /// </summary>
    private sealed record Utterance(string Kind, string? Text, string? Id, bool Interrupt);

    /// <summary>
    /// Reads one JSON object per line. Each of the four properties must be present, as GetProperty
    /// throws on a missing one, but text and id may hold null.
    /// </summary>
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

    /// <summary>
    /// Builds the options that turn speech on, send it to the sandbox and name the recording
    /// folder. Further options go last.
    /// </summary>
    private static string[] Speech(SpeechDispatcherSandbox sd, string record, params string[] more) =>
        ["--set", "speech.on=true", "--set", "speech.record=" + record, "--set", "speech.address=" + sd.Address, .. more];

    /// <summary>
    /// Gives an empty string when the dump shows no passage, which the chapter test takes as
    /// nothing to check.
    /// </summary>
    private static string PassageOf(List<DumpItem> d) =>
        d.LastOrDefault(i => i.Path.EndsWith("DialoguePanel/DialogueText", StringComparison.Ordinal))?.Text?.Trim() ?? "";

    /// <summary>
    /// Several dump items can stand for one button, so items are reduced to distinct pairs of
    /// control and spoken text. The control is kept in the pair so that two choices with the same
    /// words still count as two, and is cut off at the first bar afterwards.
    /// </summary>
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
        // Both keys are sent in each round because the script cannot know whether the story is
        // offering a choice. The short waits leave a passage little time to be spoken, which gives
        // the cut-off utterances wanted at the end.
        for (int i = 0; i < 40; i++) s.Append($"dump step{i:D2}.json\nkey 1\nwait 0.08\nkey Space\nwait 0.25\n");
        s.Append("wait 1\ndump end.json\nwait 2\nquit\n");
        var r = AppProcess.Run(s.ToString(), ["read", "--book", "3", .. Speech(sd, record, "--set", "speech.rate=-60")], TimeSpan.FromSeconds(150), AppProcess.OnePassageData());
        Assert.True(r.ExitCode == 0, r.ToString());
        var end = Dump.Load(r.File("end.json"));
        Assert.True(end.Exactly("End of the chapter") != null || end.Exactly("The end") != null, "the chapter was not read to its end");

        var said = Recording(record);
        var says = said.Where(u => u.Kind == "say").ToList();
        Assert.All(says, u => Assert.NotNull(u.Id));   // every utterance was taken by speech-dispatcher
        // Position in the utterances after the last match. It only moves forward, so a passage
        // spoken too early, or out of turn, is not found.
        int at = 0;
        string last = "";
        var seenPassages = 0;
        for (int i = 0; i < 40; i++)
        {
            var d = Dump.Load(r.File($"step{i:D2}.json"));
            string passage = PassageOf(d);
            // A dump without a passage, or with the one just checked, adds nothing: the story may
            // not have moved on between two rounds.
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
                // The spoken name carries its role and place, the announcement puts the number
                // first. "Ask her why., choice, 1 of 2" is cut to "Ask her why." and expected as
                // "Choice 1 of 2: Ask her why.". A name without ", choice," makes the range throw.
                string name = choices[c][..choices[c].IndexOf(", choice,", StringComparison.Ordinal)];
                string line = $"Choice {c + 1} of {choices.Count}: {name}";
                int q = says.FindIndex(at, u => u.Text == line);
                Assert.True(q >= 0, $"\"{line}\" was not spoken after passage {seenPassages}");
                at = q + 1;
            }
        }
        // Without this floor the loop above could skip every dump and still pass.
        Assert.True(seenPassages >= 5, $"only {seenPassages} passages were seen");
        // speech-dispatcher reported an utterance cut off by the next passage
        var interruptedIds = said.Where(u => u.Kind == "cancelled").Select(u => u.Id).ToHashSet();
        Assert.True(says.Any(u => interruptedIds.Contains(u.Id)), "no utterance was cut off: " + string.Join(" / ", said.Select(u => u.Kind)));
        // Measures the sound made, since the recording alone shows only what was sent and
        // reported, not that anything could be heard.
        var (seconds, peak) = sd.MeasureAudio();
        Assert.True(seconds > 2 && peak > 0.05, $"espeak-ng made {seconds:0.0} s of sound (peak {peak})");
    }

    /// <summary>Tab, a dump after each, so many times over.</summary>
    private static string Walk(string name, int tabs)
    {
        var s = new StringBuilder();
        // The dump numbered 00 shows the state after the first Tab. The two-digit names must match
        // those CheckCycle loads.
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
            // Items of one control can all be marked as focused, so they are merged before
            // counting. Exactly one control with one spoken text must remain.
            var f = d.Where(e => e.Focused).Select(e => (e.Control!, e.Spoken!)).Distinct().ToList();
            Assert.True(f.Count == 1, $"{name}: after Tab {i + 1} {f.Count} controls had the focus");
            visits.Add(f[0]);
            // Only the first dump decides which controls have to be reached; one that appears
            // later in the walk is not demanded.
            if (i == 0) foreach (var e in d) if (e.Control != null && e.Interactable) shown.Add(e.Control);
        }
        // Finds the first return to the starting control, which needs at least one Tab more than
        // there are controls. Visits A, B, C, A give 3, and so a round of three.
        int back = visits.FindIndex(1, v => v.Control == visits[0].Control);
        Assert.True(back > 0, $"{name}: the focus did not come round in {tabs} Tabs: " + string.Join(" / ", visits.Select(v => v.Spoken)));
        var cycle = visits.Take(back).ToList();
        // Catches a round such as A, B, C, B, A, where the focus returns to B before it has come
        // back to its start.
        var twice = cycle.GroupBy(v => v.Control).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, $"{name}: visited twice in one round: {string.Join(", ", twice)}");
        var missed = shown.Except(cycle.Select(v => v.Control)).ToList();
        Assert.True(missed.Count == 0, $"{name}: never focused: {string.Join(", ", missed)}");
        string[] roles = ["button", "switch", "slider", "text field", "tab", "cover", "chapter", "choice", "link", "picture"];
        // Goes over all visits, not just the first round, because each Tab must be spoken. The
        // position is passed by reference, so the next screen's search begins after this one's
        // last utterance.
        foreach (var (control, spoken) in visits)
        {
            // A role counts only after a comma and a space, so a control whose name merely begins
            // with "Button" does not pass.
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
        // Each entry holds the steps that lead from the screen before it, and the number of Tabs
        // to press there. The order matters, as all the entries run in one app session and each
        // starts where the last walk ended. A screen that gains controls may need a higher count
        // for the focus to come round.
        var screens = new (string Name, string Open, int Tabs)[]
        {
            ("home", "wait-for About 40\nwait 1\n", 40),
            // the Library view over the home screen (its field takes the typing at first), left by its Home control
            ("libraryview", "key Escape\nwait 0.3\nkey Slash\nwait 1.2\n", 56),
            ("book", "tap-text \"\u2039 Home\"\nwait 1\ntap-text \"The Glasshouse\"\nwait-for \"Tap to reveal.\" 15\nwait 1\n", 30),
            ("gallery", "tap-text ARTWORK\nwait 2\n", 40),
            // the cover opened from the gallery by the keyboard: Library, Spoiler, the two tabs, then the cover
            ("viewer", "tap-text ARTWORK\nwait 0.5\n" + string.Concat(Enumerable.Repeat("key Tab\nwait 0.12\n", 5)) + "key Enter\nwait-for \"Cover ·\" 10\nwait 0.8\n", 8),
            ("settings", "key Escape\nwait 1\nkey S\nwait-for \"Reading settings\"\nwait 0.5\n", 40),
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
        // The text must be exactly "Home", so the Home button's own line, which carries a role,
        // cannot satisfy this.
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
        // The counts in the table are one more than the controls: 6 Tabs over five, 7 over six.
        // Each walk therefore ends on the control it began with, the one the next entry's key is
        // meant to press.
        var script = new StringBuilder();
        foreach (var (name, open, tabs) in screens) script.Append(open).Append(Walk(name, tabs));
        script.Append("quit\n");
        var r = AppProcess.Run(script.ToString(), ["read", "--book", "1", .. Speech(sd, record)], TimeSpan.FromSeconds(150));
        Assert.True(r.ExitCode == 0, r.ToString());
        var said = Recording(record);
        int at = 0;
        // ToList makes the checks run here, once and in screen order, which they need because each
        // one moves the search position on.
        var rounds = screens.Select(s => CheckCycle(r, s.Name, s.Tabs, said, ref at)).ToList();
        Assert.Equal("Continue, Space, button", rounds[0][0]);
        Assert.Equal(["Ask her why., choice, 1 of 2", "Promise her you won't., choice, 2 of 2", "Home, button", "Settings, button", "About, button", "Library, button"], rounds[1]);
        Assert.Equal("Continue, Space, button", rounds[2][0]);
        // in reading order from the top
        string[] Top(List<string> round) => [.. round.Skip(round.IndexOf("Library, button")), .. round.Take(round.IndexOf("Library, button"))];
        // The rounds begin at Continue, so Top turns them to begin at Library. Continue, Home,
        // Settings, About, Library becomes Library, Continue, Home, Settings, About.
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
        // Seven Spaces lead to the choice, key 1 takes its first answer, and two more Spaces reach
        // the passage before the picture. The 6 s wait before quitting leaves the caption time to
        // be spoken to its end.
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
        // The search starts at the control's own line, so a caption spoken before the reader was
        // offered the artwork does not count.
        int shown = says.FindIndex(see, u => u.Interrupt && u.Text == "Artwork, full size: Artwork 1, found. Button: Close");
        Assert.True(shown > see, "the artwork was not spoken after it: " + all);
        // the passage the story goes on with behind the picture waits for the caption
        Assert.True(says.Count > shown + 1 && !says[shown + 1].Interrupt, "the next passage cut the caption off: " + all);
        // An "end" line with the caption's Id shows that it was spoken through, where a cut-off
        // one would be reported as "cancelled".
        Assert.Contains(said, u => u.Kind == "end" && u.Id == says[shown].Id);
    }

    [Fact]
    public void A_popup_is_spoken_when_it_opens_and_holds_the_focus()
    {
        using var sd = SpeechDispatcherSandbox.Start();
        string record = AppProcess.NewFolder("quillmoor-e2e-speech-");
        // The fault set for startup brings up the error popup, so the script waits for its title
        // instead of the home screen.
        var r = AppProcess.Run("wait-for \"Error #FF\" 30\nwait 0.6\n" + Walk("popup", 4) + "screenshot popup.png\nquit\n",
            Speech(sd, record, "--set", "startup.faults=catalogue.prepare=fault"), TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        var said = Recording(record);
        Assert.Contains(said, u => u.Kind == "say" && u.Text != null && u.Text.StartsWith("Error #FF", StringComparison.Ordinal) && u.Text.Contains("Button", StringComparison.Ordinal));
        int at = 0;
        var cycle = CheckCycle(r, "popup", 4, said, ref at);
        // CheckCycle has shown that the focus comes round within four Tabs; here each stop in that
        // round must also be a button.
        Assert.All(cycle, c => Assert.EndsWith(", button", c));
    }
}
