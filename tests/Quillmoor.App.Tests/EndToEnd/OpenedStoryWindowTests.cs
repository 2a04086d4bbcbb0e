/*
 * Opens story files in the app window, as JSON or as ink source, and checks what the reader sees
 * when they load, end, fail or change on disk. Simple tests run a finished script and then read
 * its dumps. The watch tests run the app on a background task and edit the story while it is open:
 * the script writes a dump to a path known beforehand, AwaitDump sees it, and the test then saves
 * the next version, whose text the script is already waiting for. Edits and script steps must stay
 * in the same order, or a wait runs out. Tests that reopen a story pass the same data folder to
 * both runs.
 */
using System.Text;
using System.Text.Json;
using Quillmoor.Persistence;
using Story = Quillmoor.Ink.Story;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>Story files opened in the real window: the conformance corpus read with the keys, drops, a missing function, live reload.</summary>
[Collection(WindowLane.D)]
public class OpenedStoryWindowTests
{
    /// <summary>
    /// A story that has not ended must have got at least this far: a saved turn index of 59 fails,
    /// 60 passes.
    /// </summary>
    public const int MAX_CHOICES = 60;

    /// <summary>
    /// Climbs from the test binaries' folder until it finds the one holding Quillmoor.sln, so the
    /// tests work from any build output folder inside the repository.
    /// </summary>
    internal static string RepoFile(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillmoor.sln"))) return Path.Combine([d.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository is not above the tests");
    }

    /// <summary>
    /// Corpus("long", "duel") gives .../Corpus/long/duel.json. EndsInError swaps the extension of
    /// that path to find the reference run beside it, duel.first.jsonl.
    /// </summary>
    private static string Corpus(string group, string name) => RepoFile("tests", "Quillmoor.Ink.Tests", "Corpus", group, name + ".json");

    /// <summary>True when the reference run (first choice each time) of a corpus story ends in an error.</summary>
    private static bool EndsInError(string json) =>
        File.ReadLines(Path.ChangeExtension(json, null) + ".first.jsonl").Last().StartsWith("{\"error\"", StringComparison.Ordinal);

    /// <summary>Rounds of "take the first choice, then move on" enough for <see cref="MAX_CHOICES"/> choices of the longest story.</summary>
    private static string ReadWithKeys(int rounds) =>
        string.Concat(Enumerable.Repeat("key 1\nkey Space\nkey Space\nkey Space\n", rounds));

    /// <summary>
    /// Compared with whole texts in the dump; the first title present is the one named in a
    /// failure.
    /// </summary>
    private static readonly string[] PopupTitles = ["Story error", "Story warning", "Missing function", "Story not found", "Story no longer loads"];

    /// <summary>
    /// Reads all the stories in one app session, then judges each by its dump and its saved
    /// progress. Failures are collected rather than thrown, so one slow run reports on every story.
    /// </summary>
    [Fact]
    [Trait("Category", "Campaign")]
    public void Every_long_corpus_story_opens_and_reads_with_the_number_keys_to_an_end_or_sixty_choices()
    {
        string[] names = ["lighthouse", "market_town", "duel", "interrogation", "large"];
        var stories = names.Select(n => Corpus("long", n)).Append(Corpus("errors", "late_error")).ToArray();
        // the first by the command line, every other dropped on the window while the one before is on screen
        var s = new StringBuilder("wait-for Library 40\nwait 1\n");
        for (int i = 0; i < stories.Length; i++)
        {
            if (i > 0) s.Append($"drop \"{stories[i]}\"\nwait 2.5\n");
            // The sixth story, late_error, has no entry in names, so its index 5 is held to 4,
            // which is "large", and it gets 330 rounds as well. The other four get 120.
            s.Append(ReadWithKeys(names[Math.Min(i, names.Length - 1)] == "large" ? 330 : 120));
            s.Append($"wait 1\ndump story{i}.json\n");
            if (i == 0) s.Append("screenshot opened.png\n");
        }
        s.Append("screenshot last.png\nquit\n");
        // The folder is made here, not left to the run, because the progress store in it is opened
        // again after the app has exited.
        string data = AppProcess.NewFolder("quillmoor-e2e-data-");
        var r = AppProcess.Run(s.ToString(), ["open", stories[0]], TimeSpan.FromSeconds(300), data);
        Assert.True(r.ExitCode == 0, r.ToString());

        var store = new OpenedStoryStore(data);
        var failures = new List<string>();
        for (int i = 0; i < stories.Length; i++)
        {
            var dump = Dump.Load(r.File($"story{i}.json"));
            string name = Path.GetFileName(stories[i]);
            var popup = PopupTitles.FirstOrDefault(t => dump.Exactly(t) != null);
            // A story whose reference run ends in an error must show that error, and its saved
            // progress is not looked at.
            if (EndsInError(stories[i]))
            {
                if (popup != "Story error") failures.Add($"{name}: its error was not shown (popup: {popup ?? "none"})");
                continue;
            }
            if (popup != null) { failures.Add($"{name}: popup {popup}: " + dump.Exactly(popup)!.Text); continue; }
            var record = store.Get(stories[i]);
            if (record?.State == null) { failures.Add($"{name}: no progress saved"); continue; }
            // The saved state is loaded into a fresh Story, so the engine itself tells whether the
            // reader reached an end: nothing left to continue and no choice on offer.
            var story = new Story(File.ReadAllText(stories[i]));
            story.state.LoadJson(record.State);
            bool ended = !story.canContinue && story.currentChoices.Count == 0;
            if (!ended && story.state.currentTurnIndex < MAX_CHOICES)
                failures.Add($"{name}: stopped after {story.state.currentTurnIndex} choices at \"{record.Place}\"");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(Screenshot.Inspect(r.File("opened.png")).Colours > 5);
    }

    /// <summary>
    /// Two lines, then two choices that each lead to one line and the end. The tests rely on its
    /// exact text, since they cut off the first line and replace parts of the others.
    /// </summary>
    private const string FerryInk = "The ferry waits.\nThe water is grey.\n* Look back\n  The shore recedes.\n  -> END\n* Look ahead\n  The island grows.\n  -> END\n";

    /// <summary>
    /// Takes the watched story through four saves: a changed line, two errors, a repair, and a
    /// change to a line already read. Each save waits for the dump that shows the one before it was
    /// handled.
    /// </summary>
    [Fact]
    public async Task An_ink_source_compiles_on_opening_and_under_watch_an_edit_of_an_included_file_shows_a_broken_one_lists_its_errors_to_copy_and_a_fix_clears_them()
    {
        string folder = AppProcess.NewFolder("quillmoor-e2e-ink-");
        string file = Path.Combine(folder, "ferry.ink"), part = Path.Combine(folder, "water.ink");
        File.WriteAllText(file, "INCLUDE water.ink\nThe ferry waits.\n-> water\n");
        string water = "=== water ===\n" + FerryInk["The ferry waits.\n".Length..];
        File.WriteAllText(part, water);
        // An absolute path, known before the app starts. Files reached through the run's result
        // can't be used for this, as the result exists only once the app has exited.
        string Marker(string name) => Path.Combine(folder, name + ".json");
        string script = "wait-for Library 40\nwait 1\nkey Space\nwait 0.5\n"
            + $"dump \"{Marker("ready")}\"\n"
            + "wait-for \"The water is green.\" 20\nwait 1\n"
            + $"dump \"{Marker("rewritten")}\"\n"
            + "wait-for \"Story no longer loads\" 20\nwait 0.5\nscreenshot ink-broken.png\n"
            + "key Tab\nwait 0.2\nkey Enter\nwait-for Copied 10\n"
            + $"dump \"{Marker("broken")}\"\n"
            + "wait-for \"The water is blue.\" 20\nwait 1\n"
            + $"dump \"{Marker("fixed")}\"\n"
            + "wait-for \"The ferry is late.\" 20\nwait 1\nscreenshot ink-earlier.png\ndump earlier.json\nquit\n";
        var run = Task.Run(() => AppProcess.Run(script, ["open", file, "--watch"], TimeSpan.FromSeconds(150)));

        void Await(string marker, string what) => AwaitDump(run, Marker(marker), what);
        Await("ready", "the compiled source never reached its second line");
        Assert.Equal("The water is grey.", Dump.Load(Marker("ready")).AtPath("DialogueText")?.Text);
        File.WriteAllText(part, water.Replace("grey", "green", StringComparison.Ordinal));
        Await("rewritten", "the edit of the included file was not shown");
        // Breaks two lines at once. The longer search text, with "* Look ahead" after it, matches
        // only the first "-> END", so the second choice keeps its divert.
        File.WriteAllText(part, water.Replace("-> END\n* Look ahead", "-> nowhere\n* Look ahead", StringComparison.Ordinal)
            .Replace("The island grows.", "The island {gone}.", StringComparison.Ordinal));
        Await("broken", "the broken edit was not reported");
        // Starts again from the unbroken text, so both errors go in the same save that brings the
        // new colour.
        File.WriteAllText(part, water.Replace("grey", "blue", StringComparison.Ordinal));
        Await("fixed", "the fix was not shown");
        // an earlier line, now in the chapter so far above the passage
        File.WriteAllText(file, "INCLUDE water.ink\nThe ferry is late.\n-> water\n");

        var r = await run;
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("The water is green.", Dump.Load(Marker("rewritten")).AtPath("DialogueText")?.Text);
        var broken = Dump.Load(Marker("broken"));
        // the errors panel: a row each, the first Tab on the first, Enter copies its place
        var rows = broken.Where(i => i.Path.Contains("ErrorsPanel/Errors/", StringComparison.Ordinal) && i.Path.EndsWith("/Text", StringComparison.Ordinal)).OrderBy(i => i.Y).ToList();
        // Exactly two rows: an extra error caused by one of the two real ones would fail here.
        Assert.Equal(2, rows.Count);
        // The divert is indented by two spaces and so starts at column 3. In "  The island
        // {gone}." the brace is at column 14 and the name at 15.
        Assert.Equal("water.ink:5:3  Divert target not found: '-> nowhere'", rows[0].Text);
        Assert.Equal("water.ink:7:15  Unresolved variable: gone", rows[1].Text);
        // The list shows the short file name, but the copied place has the full path with line and
        // column.
        Assert.Contains("Copied " + part + ":5:3", broken.WithText("Copied")!.Text);
        // The broken file says "grey" again, as it was made from the first text; "green" on screen
        // shows that the last version that compiled is still the one being read.
        Assert.Equal("The water is green.", broken.AtPath("DialogueText")?.Text);
        Assert.Equal(["The ferry waits."], History(broken));
        var fixedUp = Dump.Load(Marker("fixed"));
        Assert.Equal("The water is blue.", fixedUp.AtPath("DialogueText")?.Text);
        Assert.Null(fixedUp.Exactly("Story no longer loads"));
        var earlier = Dump.Load(r.File("earlier.json"));
        Assert.Equal("The water is blue.", earlier.AtPath("DialogueText")?.Text);
        // The reader's place is unchanged, but the passage already read is shown with its new
        // wording, and the history is marked as changed.
        Assert.Equal(["The ferry is late."], History(earlier));
        Assert.NotNull(earlier.AtPath("ChapterSoFar/Changed"));
    }

    /// <summary>
    /// Both runs share a data folder, so the second one finds the progress of the first.
    /// </summary>
    [Fact]
    public void An_opened_story_that_ends_says_the_end_offers_play_again_and_reopens_there()
    {
        string folder = AppProcess.NewFolder("quillmoor-e2e-ink-");
        string file = Path.Combine(folder, "ferry.ink");
        File.WriteAllText(file, FerryInk);
        string data = Path.Combine(folder, "data");
        // After the step back, the script chooses again and reads to the end once more. Without
        // that, the saved place would be the choice, and the second run would not reopen at the
        // end.
        var first = AppProcess.Run("wait-for Library 40\nwait 1\nkey Space\nwait 0.5\nkey 1\nwait 0.5\nkey Space\nwait-for \"Play again\" 10\nwait 0.5\ndump end.json\n"
            + "key Backspace\nwait-for \"Look ahead\" 10\nwait 0.5\ndump back.json\nkey 1\nwait 0.5\nkey Space\nwait-for \"Play again\" 10\nwait 0.5\nquit\n",
            ["open", file], TimeSpan.FromSeconds(90), data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var end = Dump.Load(first.File("end.json"));
        Assert.Equal("The shore recedes.", end.AtPath("DialogueText")?.Text);
        Assert.NotNull(end.Exactly("The end"));
        Assert.True(end.Exactly("Play again") is { Opacity: > 0 });
        // step back from the end returns to the last choice
        var back = Dump.Load(first.File("back.json"));
        Assert.Equal("The water is grey.", back.AtPath("DialogueText")?.Text);
        Assert.Null(back.Exactly("The end"));

        // No key is pressed before the first dump, so "Play again" can only come from the saved
        // progress.
        var again = AppProcess.Run("wait-for \"Play again\" 40\nwait 0.5\ndump reopened.json\nkey Space\nwait 0.5\ndump spaced.json\nkey Enter\nwait-for \"The ferry waits.\" 10\nwait 0.5\ndump restarted.json\nquit\n",
            ["open", file], TimeSpan.FromSeconds(90), data);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal("The shore recedes.", Dump.Load(again.File("reopened.json")).AtPath("DialogueText")?.Text);
        // Space, which moves through passages, does not start the story over; Enter does
        Assert.Equal("The shore recedes.", Dump.Load(again.File("spaced.json")).AtPath("DialogueText")?.Text);
        var restarted = Dump.Load(again.File("restarted.json"));
        Assert.Equal("The ferry waits.", restarted.AtPath("DialogueText")?.Text);
        Assert.Null(restarted.Exactly("The end"));
    }

    [Fact]
    public void An_ink_source_that_does_not_compile_lists_its_errors_with_their_lines()
    {
        string folder = AppProcess.NewFolder("quillmoor-e2e-ink-");
        string file = Path.Combine(folder, "broken.ink");
        File.WriteAllText(file, "Start.\n-> gone\n{missing}\n");
        var r = AppProcess.Run("wait-for \"Story does not compile\" 40\nwait 0.5\nscreenshot ink-errors.png\ndump errors.json\nquit\n",
            ["open", file], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        var text = Dump.Load(r.File("errors.json")).WithText("broken.ink:")!.Text!;
        Assert.Contains("broken.ink:2:1 Divert target not found: '-> gone'", text);
        Assert.Contains("broken.ink:3:2 Unresolved variable: missing", text);
    }

    /// <summary>
    /// The script leaves the popup for the home screen before the dump that lets the test save a
    /// good version. The story must then open without any further input.
    /// </summary>
    [Fact]
    public async Task Under_watch_a_source_that_never_compiled_opens_at_the_first_save_that_does()
    {
        string folder = AppProcess.NewFolder("quillmoor-e2e-ink-");
        string file = Path.Combine(folder, "ferry.ink"), ready = Path.Combine(folder, "ready.json");
        File.WriteAllText(file, "The ferry waits.\n-> gone\n");
        // the reader leaves the popup for home: the watch still opens the story once it compiles
        string script = $"wait-for \"Story does not compile\" 40\nwait 0.5\ntap-text Home\nwait-for Library 20\nwait 0.5\ndump \"{ready}\"\n"
            + "wait-for \"The ferry waits.\" 20\nwait 1\ndump opened.json\nquit\n";
        var run = Task.Run(() => AppProcess.Run(script, ["open", file, "--watch"], TimeSpan.FromSeconds(120)));
        AwaitDump(run, ready, "the broken source was not reported");
        File.WriteAllText(file, FerryInk);

        var r = await run;
        Assert.True(r.ExitCode == 0, r.ToString());
        // Shows that the popup was really gone before the save, so the story was opened by the
        // watch and not from the popup.
        Assert.Null(Dump.Load(ready).Exactly("Story does not compile"));
        var opened = Dump.Load(r.File("opened.json"));
        Assert.Equal("The ferry waits.", opened.AtPath("DialogueText")?.Text);
        Assert.Null(opened.Exactly("Story does not compile"));
    }

    [Fact]
    public void A_story_calling_a_function_nobody_provides_says_which()
    {
        var r = AppProcess.Run("wait-for \"Missing function\" 40\nwait 0.5\nscreenshot missing.png\ndump missing.json\nquit\n",
            ["open", Corpus("errors", "missing_external")], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        var d = Dump.Load(r.File("missing.json"));
        Assert.Contains("unknown_fn", d.WithText("external function")!.Text);
        // No story text may appear behind the message; a missing text item and an empty one both
        // pass.
        Assert.Equal("", d.AtPath("DialogueText")?.Text ?? "");
    }

    /// <summary>
    /// Goes through three saves of a JSON story: a reworded line, a version without a choice the
    /// reader has taken, and a file cut short. The dialogue is checked after each, as the reader
    /// should keep a place that still exists.
    /// </summary>
    [Fact]
    public async Task Under_watch_a_rewrite_shows_the_new_text_at_the_same_place_a_lost_choice_stops_there_and_a_broken_file_keeps_the_last_good_story()
    {
        string folder = AppProcess.NewFolder("quillmoor-e2e-watch-");
        string file = Path.Combine(folder, "ferry.json");
        string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Playback", "Fixtures", name + ".json"));
        string original = Fixture("ferry");
        File.WriteAllText(file, original);
        string Marker(string name) => Path.Combine(folder, name + ".json");
        // two lines, the ferry, then its second line: "The water is grey."
        string script = "wait-for Library 40\nwait 1\nkey Space\nwait 0.2\nkey 1\nwait 0.2\nkey Space\nwait 0.5\n"
            + $"dump \"{Marker("ready")}\"\n"
            + "wait-for \"The water is green.\" 20\nwait 1\n"
            + $"dump \"{Marker("rewritten")}\"\nscreenshot rewritten.png\n"
            + "key 2\nwait-for \"The island grows.\" 10\nwait 0.5\n"
            + $"dump \"{Marker("ahead")}\"\n"
            + "wait-for \"is no longer there\" 20\nwait 0.5\nscreenshot stopped.png\n"
            + $"dump \"{Marker("stopped")}\"\n"
            + "wait-for \"Story no longer loads\" 20\nwait 0.5\ndump broken.json\nscreenshot broken.png\nquit\n";
        var run = Task.Run(() => AppProcess.Run(script, ["open", file, "--watch"], TimeSpan.FromSeconds(150)));

        void Await(string marker, string what) => AwaitDump(run, Marker(marker), what);
        Await("ready", "the app never reached the passage");
        Assert.Equal("The water is grey.", Dump.Load(Marker("ready")).AtPath("DialogueText")?.Text);
        File.WriteAllText(file, original.Replace("The water is grey.", "The water is green.", StringComparison.Ordinal));
        // Waits for "ahead" and not for "rewritten", because the script must first have taken
        // "Look ahead". Removing that choice earlier would leave the replay with nothing to lose.
        Await("ahead", "the rewrite was not shown");
        File.WriteAllText(file, Fixture("ferry_removed"));
        Await("stopped", "the replay did not stop at the lost choice");
        // Half of the JSON text cannot be parsed, which stands for a file that is damaged or only
        // partly written.
        File.WriteAllText(file, original[..(original.Length / 2)]);

        var r = await run;
        Assert.True(r.ExitCode == 0, r.ToString());
        var after = Dump.Load(Marker("rewritten"));
        Assert.Equal("The water is green.", after.AtPath("DialogueText")?.Text);
        // Choice buttons without text are left out, so only the choices on offer are compared, in
        // dump order.
        Assert.Equal(["Look back", "Look ahead"], after.Where(i => i.Path.EndsWith("/Choice/Button/Text", StringComparison.Ordinal) && !string.IsNullOrEmpty(i.Text)).Select(i => i.Text!));
        var stopped = Dump.Load(Marker("stopped"));
        // The text is "grey" again because the replay reads the newly saved file; it stops at the
        // passage where the lost choice was made.
        Assert.Equal("The water is grey.", stopped.AtPath("DialogueText")?.Text);
        Assert.Contains("\u201cLook ahead\u201d", stopped.WithText("is no longer there")!.Text);
        var broken = Dump.Load(r.File("broken.json"));
        Assert.Equal("The water is grey.", broken.AtPath("DialogueText")?.Text);
    }

    /// <summary>
    /// The first run saves a place in the story and the second starts without a file argument, so
    /// the story can be reached only through the list on the home screen.
    /// </summary>
    [Fact]
    public void A_changed_file_offers_to_continue_or_start_again_and_the_list_on_home_opens_it()
    {
        string folder = AppProcess.NewFolder("quillmoor-e2e-changed-");
        string data = Path.Combine(folder, "data");
        string file = Path.Combine(folder, "ferry.json");
        string original = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Playback", "Fixtures", "ferry.json"));
        File.WriteAllText(file, original);
        var first = AppProcess.Run("wait-for Library 40\nwait 1\nkey Space\nwait 0.2\nkey 1\nwait 0.2\nkey Space\nwait 0.5\n"
            + "tap-text Library\nwait-for \"Your stories\" 10\nwait 1\nscreenshot home.png\ndump home.json\nquit\n", ["open", file], dataDir: data);
        Assert.True(first.ExitCode == 0, first.ToString());
        var home = Dump.Load(first.File("home.json"));
        Assert.NotNull(home.Exactly("The Ferry"));
        Assert.Contains("The water is grey.", home.WithText("by A. Tester")!.Text);

        // Changes a line other than the one the reader stopped at, so the saved passage can still
        // be shown while the app asks how to go on.
        File.WriteAllText(file, original.Replace("The town shrinks.", "The town is gone.", StringComparison.Ordinal));
        var again = AppProcess.Run("wait-for \"Your stories\" 40\nwait 1\ntap-text \"The Ferry\"\n"
            + "wait-for \"Story changed\" 10\nwait 0.5\nscreenshot changed.png\ndump changed.json\n"
            + "tap-text \"Start again\"\nwait-for \"Line one.\" 10\nwait 1\ndump fresh.json\nquit\n", dataDir: data);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal("The water is grey.", Dump.Load(again.File("changed.json")).AtPath("DialogueText")?.Text);
        var fresh = Dump.Load(again.File("fresh.json"));
        Assert.Equal("Line one.", fresh.AtPath("DialogueText")?.Text);
        Assert.Null(fresh.Exactly("Story changed"));
    }

    /// <summary>The passages of the chapter so far, top to bottom.</summary>
    private static string[] History(List<DumpItem> dump) =>
        dump.Where(i => i.Path.EndsWith("ChapterSoFar/Passage", StringComparison.Ordinal)).OrderBy(i => i.Y).Select(i => i.Text!).ToArray();

    /// <summary>Waits for the running app to write a dump, then lets the app take the next change as a change of its own.</summary>
    private static void AwaitDump(Task<AppResult> run, string dump, string what)
    {
        // Also ends when the app exits, so a failed script is reported at once and not after the
        // full wait.
        Assert.True(WaitFor(() => File.Exists(dump) || run.IsCompleted), what);
        // Result is read only when the run is complete, since reading it earlier would block until
        // the app exits. The run's output then becomes part of the failure message.
        Assert.False(run.IsCompleted, run.IsCompleted ? what + ": " + run.Result : "");
        Thread.Sleep(800);
    }

    private static bool WaitFor(Func<bool> condition)
    {
        // bounded by the app's own run time; this only hands the file over between the app's steps
        var until = DateTime.UtcNow.AddSeconds(100);
        // The condition is tested before the clock, so one that already holds returns at once;
        // otherwise it is tried about every 100 ms until the limit.
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }
}
