using System.Text;
using Quillmoor.Ink.Compiler;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;
using Quillmoor.Shell;
using Choice = Quillmoor.Ink.Choice;
using Story = Quillmoor.Ink.Story;

namespace StoryDialogue;

/// <summary>How an opened story puts up its first passage.</summary>
public enum OpenMode
{
    /// <summary>At the reader's saved place (asking when the file changed since), else at the beginning.</summary>
    Resume,
    /// <summary>The file changed on screen: this run's steps played again on the new story.</summary>
    Replay,
    /// <summary>From the beginning, the saved place dropped.</summary>
    Fresh,
}

/// <summary>A story file read: its JSON (null when it does not compile), the errors as text, the files read, and for a source the compiler's result.</summary>
public sealed record StoryText(string? Json, string? Errors, IReadOnlyList<string> Files, CompileResult? Compiled);

/// <summary>
/// A compiled story file the reader opened, played by the reading scene: its text from disk, its
/// progress in <see cref="OpenedStoryStore"/> (saved at every passage), the story functions bound
/// only where the story calls them, and the story's own errors and warnings shown in popups.
/// The same object lives on across reloads of the file, holding this run's <see cref="Session"/>.
/// </summary>
public sealed class OpenedStory : IStorySource
{
    public const string MISSING_FUNCTION_TITLE = "Missing function";
    public const string ERROR_TITLE = "Story error";
    public const string WARNING_TITLE = "Story warning";
    public const string NOT_FOUND_TITLE = "Story not found";
    public const string DOES_NOT_COMPILE_TITLE = "Story does not compile";
    public const string THE_END = "The end";
    public const string CHANGED_TITLE = "Story changed";
    public const string CHANGED_MESSAGE = "This story has changed since you last read it. Continue from your place, or start again?";
    public const string CONTINUE = "Continue", START_AGAIN = "Start again";
    public const int PLACE_LENGTH = 70;

    public string Path { get; }
    public bool Watch { get; init; }
    /// <summary>True once a version of the file has compiled and opened in this run.</summary>
    public bool HasLoaded { get; private set; }
    /// <summary>
    /// Used up by one Start, which sets it back to Resume; set it again before each load that
    /// should do otherwise.
    /// </summary>
    public OpenMode Mode { get; set; } = OpenMode.Resume;
    public ReadingSession Session { get; private set; } = new();

    /// <summary>False once the author's panel jumped to a knot: this run's places are not saved, until the story starts again.</summary>
    public bool IsReadersRun { get; private set; } = true;

    /// <summary>The content hash of the text now played (empty until loaded).</summary>
    public string ContentHash { get; private set; } = "";
    public string Title { get; private set; } = "";
    public string Author { get; private set; } = "";

    private readonly OpenedStoryStore store;
    private Story? story;
    private DialogueManager? reader;
    /// <summary>
    /// place is the shortened passage text that goes into the store; lastShown is the full text,
    /// which Failed puts back on an empty page.
    /// </summary>
    private string place = "", lastShown = "";
    /// <summary>
    /// State is null until the first save, so the first Save never matches it and goes through.
    /// </summary>
    private (string? State, string Place) lastSaved;

    public OpenedStory(string path, OpenedStoryStore store)
    {
        // The full path is the key for every store lookup and update below.
        Path = OpenedStoryStore.FullPath(path);
        this.store = store;
        Title = DefaultTitle(Path);
    }

    public static string DefaultTitle(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    // ---- loading ----

    /// <summary>A story file's bytes; one larger than the "story.maxBytes" setting is refused (a story error) before it is read.</summary>
    public static byte[] ReadLimited(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long max = AppSettings.Current.StoryMaxBytes;
        if (f.Length > max)
            throw new Quillmoor.Ink.StoryException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the file has {f.Length:N0} bytes, more than the {max:N0} a story file may have (the setting story.maxBytes)")) { OverBudget = true };
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }

    public string? LoadText()
    {
        byte[] bytes;
        try { bytes = ReadLimited(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or Quillmoor.Ink.StoryException)
        {
            CrashReportManager.LogTrivialError("OpenedStory > LoadText | " + e.Message);
            StorySceneLinks.OpenPopupScene(PopupManager.GO_HOME_TYPE, [NOT_FOUND_TITLE, "Quillmoor could not read " + Path + ": " + e.Message, "Home"]);
            return null;
        }
        var (json, errors, files, compiled) = CompiledText(Path, bytes);
        ContentHash = HashFor(Path, bytes, json);
        WatchedFiles = files;
        Source = compiled;
        HasLoaded |= json != null;
        if (json == null)
        {
            CrashReportManager.LogTrivialError("OpenedStory > LoadText | " + errors);
            StorySceneLinks.OpenPopupScene(PopupManager.GO_HOME_TYPE, [DOES_NOT_COMPILE_TITLE, errors!, "Home"]);
        }
        return json;
    }

    /// <summary>The story JSON of a file: a compiled story as it is, an ink source compiled (INCLUDEs beside it); null and the errors (as text, and each) when it does not compile.</summary>
    public static StoryText CompiledText(string path, byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        if (!IsInkSource(path)) return new(text, null, [path], null);
        var result = new InkCompiler(InkCompiler.FileSystem).Compile(text.TrimStart('\uFEFF'), path);
        var files = result.Files.Count > 0 ? result.Files : [path];
        if (result.Succeeded) return new(result.ToJson(), null, files, result);
        return new(null, ErrorList(result.Errors), files, result);
    }

    /// <summary>What the author's panel knows of the source the story was compiled from (its choices and knots); null for a compiled file.</summary>
    public CompileResult? Source { get; private set; }

    /// <summary>What tells one version from another: a compiled file's bytes, or a source's compiled story (so an INCLUDEd file's edit counts, a comment's does not).</summary>
    public static string HashFor(string path, byte[] bytes, string? json) =>
        IsInkSource(path) && json != null ? OpenedStoryStore.HashOf(Encoding.UTF8.GetBytes(json)) : OpenedStoryStore.HashOf(bytes);

    /// <summary>The files the story was read from: the file itself and, for a source, the files it INCLUDEs.</summary>
    public IReadOnlyList<string> WatchedFiles { get; private set; } = [];

    public static bool IsInkSource(string path) => path.EndsWith(".ink", StringComparison.OrdinalIgnoreCase);

    /// <summary>The first errors, one a line as file:line:column and message, with a count of the rest.</summary>
    public static string ErrorList(IReadOnlyList<CompileMessage> errors)
    {
        const int shown = 5;
        var lines = errors.Take(shown).Select(e => System.IO.Path.GetFileName(e.File) + ":" + e.Line + ":" + e.Column + " " + e.Message);
        var more = errors.Count > shown ? "\n… and " + (errors.Count - shown) + " more" : "";
        return string.Join("\n", lines) + more;
    }

    public bool Created(Story s)
    {
        story = s;
        (Title, Author) = TitleAndAuthor(s, Path);
        if (DialogueManager.Instance is { } dm) ShowTitle(dm);
        s.allowExternalFunctionFallbacks = true;
        s.recordConsideredChoices = true;   // for the author's panel
        // The story functions stay bound only where the story calls them.
        var called = new HashSet<string>(s.externalFunctionNames, StringComparer.Ordinal);
        foreach (var name in s.boundExternalFunctionNames.ToList())
            if (!called.Contains(name)) s.UnbindExternalFunction(name);
        var missing = s.externalFunctionNames.Where(n => !s.boundExternalFunctionNames.Contains(n) && !s.HasFallbackFunction(n)).ToList();
        if (missing.Count == 0) return true;
        CrashReportManager.LogTrivialError("OpenedStory > Created | missing " + string.Join(", ", missing));
        StorySceneLinks.OpenPopupScene(PopupManager.CLOSE_POPUP_TYPE, [MISSING_FUNCTION_TITLE, MissingMessage(missing), "OK"]);
        return false;
    }

    public static string MissingMessage(IReadOnlyList<string> names) =>
        (names.Count == 1 ? "This story calls the external function " : "This story calls the external functions ")
        + string.Join(", ", names.Select(n => "\u2018" + n + "\u2019"))
        + ", which Quillmoor does not provide, and has no ink function to fall back on. Add a fallback (a function of the same name) to play it here.";

    /// <summary>The title and author from the story's global tags ("title: …", "author: …"), else the file name and "".</summary>
    public static (string Title, string Author) TitleAndAuthor(Story s, string path)
    {
        string title = "", author = "";
        List<string>? tags = null;
        // A story whose tags cannot be read counts as one without tags, and so gets the file name
        // as its title.
        try { tags = s.globalTags; }
        catch (Quillmoor.Ink.StoryException) { }
        foreach (var tag in tags ?? [])
        {
            // Splits at the first colon, so "title: Mill: Part 2" gives the value "Mill: Part 2".
            // A tag with no colon (-1) or nothing before it (0) is skipped.
            int colon = tag.IndexOf(':');
            if (colon <= 0) continue;
            string name = tag[..colon].Trim(), value = tag[(colon + 1)..].Trim();
            // The first tag with a value wins; an empty "title:" leaves the field open for a later
            // one.
            if (title.Length == 0 && name.Equals("title", StringComparison.OrdinalIgnoreCase)) title = value;
            else if (author.Length == 0 && name.Equals("author", StringComparison.OrdinalIgnoreCase)) author = value;
        }
        return (title.Length > 0 ? title : DefaultTitle(path), author);
    }

    // ---- the first passage ----

    public void Start(DialogueManager dm)
    {
        reader = dm;
        var mode = Mode;
        Mode = OpenMode.Resume;
        store.Update(Path, r => { r.Title = Title; r.Author = Author; r.OpenedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(); });
        switch (mode)
        {
            case OpenMode.Replay: StartReplay(dm); return;
            case OpenMode.Fresh: Begin(dm); return;
        }
        var progress = store.Lookup(Path, ContentHash);
        if (!progress.HasState) { Begin(dm); return; }
        if (!TryLoad(progress.State!))
        {
            Popups.Toast("Your saved place no longer fits this story: starting from the beginning.");
            Begin(dm);
            return;
        }
        Session = new ReadingSession { StartState = progress.State };
        dm.UsePageOf(progress.State!);
        dm.RestorePassage(reportTagErrors: true);
        dm.passageOnScreen?.Step = 0;
        lastShown = dm.dialogueText.Text;
        if (!progress.SameContent) AskContinueOrStartAgain();
    }

    private void Begin(DialogueManager dm)
    {
        story!.ResetState();
        Session = new ReadingSession();
        IsReadersRun = true;
        dm.ContinueStory();
    }

    private bool TryLoad(string state)
    {
        try
        {
            story!.state.LoadJson(state);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CrashReportManager.LogTrivialError("OpenedStory > LoadJson | " + e.Message);
            // A load that throws may have changed part of the state; the reset lets the caller
            // begin cleanly.
            story!.ResetState();
            return false;
        }
    }

    private void StartReplay(DialogueManager dm)
    {
        var old = Session;
        ReplayResult result;
        // The passages on the way were seen before: their effects and chapter ends stay quiet.
        try
        {
            using (dm.QuietEffects()) result = StoryReplay.Replay(story!, old, leaveLastLine: true);
        }
        finally
        {
            dm.SetButtonToShow(isChEnd: false);
            dm.SetButtonToShow(DialogueManager.NO_SPECIAL_BUTTON);
        }
        story!.ResetErrors();
        if (result.StoppedAt == "")
        {
            Popups.Toast("The story changed before the place this reading began: starting from the beginning.");
            Begin(dm);
            return;
        }
        Session = new ReadingSession { StartState = old.StartState };
        Session.Steps.AddRange(result.Done);
        var passages = PageAfterReplay(old.StartState, result);
        int changed = MarkChanged(passages, textsBefore);
        textsBefore = null;
        if (changed > 0) dm.spokenNote = ChangedNote(changed);
        if (result.LastLineLeft)
        {
            dm.KeepChapterSoFar(passages);
            dm.ContinueStory();
        }
        else if (result.Done.Count == 0 && old.StartState == null) Begin(dm);
        else
        {
            dm.RestorePassage(reportTagErrors: true);
            dm.passageOnScreen?.Step = Session.Steps.Count;
            dm.KeepChapterSoFar(passages);
            Save(dm.StateWithPage());
        }
        if (result.Error != null) Failed(new Quillmoor.Ink.StoryException(result.Error));
        else if (result.StoppedAt != null) Popups.Toast(StoppedMessage(result.StoppedAt));
    }

    /// <summary>
    /// The chapter so far after a replay: the passages kept with the place the run began from, then
    /// those the replay showed, less the one it leaves on screen.
    /// </summary>
    public static List<PassageRecord> PageAfterReplay(string? startState, ReplayResult result)
    {
        var page = (startState == null ? null : SavedPage.ReadFrom(startState))?.Passages
            .Select(p => new PassageRecord { Text = p.Text, ChoiceTaken = p.Choice }).ToList() ?? [];
        page.AddRange(result.Passages);
        if (!result.LastLineLeft && page.Count > 0 && page[^1].ChoiceTaken == null) page.RemoveAt(page.Count - 1);
        return page;
    }

    /// <summary>
    /// Marks the passages whose text is not on the page before, taken in order (so one passage edited,
    /// added or moved is marked and the rest are not); returns how many. Nothing is marked without a page before.
    /// </summary>
    public static int MarkChanged(List<PassageRecord> passages, IReadOnlyList<string>? before)
    {
        if (before == null) return 0;
        int at = 0, changed = 0;
        foreach (var p in passages)
        {
            int found = -1;
            for (int k = at; k < before.Count; k++)
                if (before[k] == p.Text) { found = k; break; }
            if (found >= 0) at = found + 1;
            else { p.Changed = true; changed++; }
        }
        return changed;
    }

    public static string ChangedNote(int changed) => changed == 1
        ? "The story changed: one passage above reads differently, marked " + ChapterSoFar.CHANGED_MARK + "."
        : "The story changed: " + changed + " passages above read differently, marked " + ChapterSoFar.CHANGED_MARK + ".";

    private List<string>? textsBefore;

    /// <summary>Keeps what the page shows now (the chapter so far and the passage), so the reload after a change can mark what reads differently.</summary>
    public void KeepPageOf(DialogueManager dm)
    {
        textsBefore = dm.chapterPassages.Select(p => p.Text).ToList();
        if (dm.dialogueText.Text.Length > 0) textsBefore.Add(dm.dialogueText.Text);
    }

    /// <summary>A step back took the reader to <paramref name="back"/>: the steps taken since are no longer this run's.</summary>
    public void SteppedBack(PassageRecord back)
    {
        if (back.Step >= 0 && back.Step <= Session.Steps.Count) Session.Steps.RemoveRange(back.Step, Session.Steps.Count - back.Step);
    }

    public static string StoppedMessage(string choice) =>
        "The choice \u201c" + SavedJson.Unescape(choice) + "\u201d is no longer there: stopped at the last passage that fits.";

    /// <summary>
    /// The answer arrives later through the static button events. Both handlers are attached before
    /// the popup opens, and the first press of either button removes both.
    /// </summary>
    private void AskContinueOrStartAgain()
    {
        void Answered(object? sender, EventArgs e)
        {
            // Escape closes the question without a button event: a later popup's buttons are not its answer
            if (PopupManager.GetInstance()?.popupTexts[0]?.Text != CHANGED_TITLE) sender = null;
            LeftPopupAction.onPopupButtonPressed -= Answered;
            RightPopupAction.onPopupButtonPressed -= Answered;
            // The right button is Start again. Continue, and a press in some other popup, end here
            // with the place kept.
            if (sender is not RightPopupAction) return;
            Quillmoor.ScenesManagers.GameSceneManager.Instance?.ClosePopupScene();
            OpenedStories.Show(this, OpenMode.Fresh);
        }
        LeftPopupAction.onPopupButtonPressed += Answered;
        RightPopupAction.onPopupButtonPressed += Answered;
        StorySceneLinks.OpenPopupScene(PopupManager.CLOSE_POPUP_TYPE, [CHANGED_TITLE, CHANGED_MESSAGE, CONTINUE, START_AGAIN]);
    }

    private void ShowTitle(DialogueManager dm)
    {
        var canvas = dm.ScreenObject.Parent;
        if (canvas?.Find("TopBar/Title")?.GetComponent<RichTextLabel>() is { } label) label.Text = Title;
    }

    // ---- while reading ----

    public void Save(string stateJson)
    {
        if (!IsReadersRun) return;
        // choices shown save twice (as choices, and as the passage): one write is enough
        if (stateJson == lastSaved.State && place == lastSaved.Place) return;
        lastSaved = (stateJson, place);
        try
        {
            store.Update(Path, r =>
            {
                r.State = stateJson;
                r.ContentHash = ContentHash;
                r.Title = Title;
                r.Author = Author;
                r.Place = place;
                r.OpenedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the next passage tries again; the reader is told once
            lastSaved = default;
            PreferencesHealth.SaveFailed(StoreWriteFault.From(e, store.Folder));
            return;
        }
        PreferencesHealth.SaveSucceeded();
    }

    public void Continued(DialogueManager dm)
    {
        Session.Steps.Add(SessionStep.Line);
        dm.passageOnScreen?.Step = Session.Steps.Count;
        lastShown = dm.dialogueText.Text;
        place = Shorten(lastShown);
        if (story == null) return;
        // with the page, as the passage's own save writes it (so the two are one write)
        Save(dm.StateWithPage());
        if (story.hasWarning)
        {
            string warnings = string.Join("\n", story.currentWarnings);
            story.ResetErrors();
            StorySceneLinks.OpenPopupScene(PopupManager.CLOSE_POPUP_TYPE, [WARNING_TITLE, warnings, "OK"]);
        }
    }

    /// <summary>The author's panel moved the story to a knot: the run goes on from there (a reload replays from it) and is no longer saved.</summary>
    public void Jumped(string stateJson)
    {
        IsReadersRun = false;
        Session = new ReadingSession { StartState = stateJson };
    }

    /// <summary>
    /// Stores the offered choices with the index, because a replay has only the session's steps to
    /// go by.
    /// </summary>
    public void Chose(int index, IReadOnlyList<Choice> offered) => Session.Steps.Add(SessionStep.Choice(index, offered));

    public void Failed(Exception? error)
    {
        // Changes neither the session nor the store, which is why the popup can promise the place
        // up to the last passage.
        string message = error?.Message ?? "The story stopped.";
        // the passage the reader last saw stays on the page behind the popup
        if (reader is { ScreenObject.IsDestroying: false } dm && dm.dialogueText.Text.Length == 0) dm.dialogueText.Text = lastShown;
        StorySceneLinks.OpenPopupScene(PopupManager.CLOSE_POPUP_TYPE,
            [ERROR_TITLE, message + "\n\nYour place up to the last passage is kept.", "OK"]);
    }

    public static string Shorten(string text)
    {
        // Line breaks and tabs become single spaces and empty pieces vanish: "a\n\nb" gives "a b".
        string one = string.Join(' ', text.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)).Trim();
        // The ellipsis counts towards the limit: 71 characters are cut to 69 plus the ellipsis, 70
        // in all, while a text of exactly 70 stays whole.
        return one.Length <= PLACE_LENGTH ? one : one[..(PLACE_LENGTH - 1)].TrimEnd() + "\u2026";
    }
}
