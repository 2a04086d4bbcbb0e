using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Services;
using Quillmoor.Shell;
using Story = Quillmoor.Ink.Story;
using StoryException = Quillmoor.Ink.StoryException;

namespace StoryDialogue;

/// <summary>
/// Story files opened from disk: showing one in the reading scene (from the command line, a drop on
/// the window or the home screen's list) and, for <c>open --watch</c>, following its file as it is
/// rewritten.
/// </summary>
public static class OpenedStories
{
    /// <summary>The book id of the story ids record that carries an opened story into the reading scene.</summary>
    public const int BOOK_ID = -1;
    public const float WATCH_SECONDS = 0.3f;
    public const string NO_LONGER_LOADS_TITLE = "Story no longer loads";

    private static readonly Scoped<OpenedStoryStore?> store = new();
    private static readonly Scoped<string?> storeDir = new();
    private static readonly Scoped<OpenedStory?> pending = new();
    private static readonly Scoped<Dictionary<string, OpenedStory>> opened = new(() => new Dictionary<string, OpenedStory>(StringComparer.Ordinal));

    /// <summary>The progress store of the data folder in use.</summary>
    public static OpenedStoryStore Store
    {
        get
        {
            string dir = AppSettings.Current.DataDir;
            if (store.Value == null || storeDir.Value != dir) { store.Value = new OpenedStoryStore(dir); storeDir.Value = dir; }
            return store.Value;
        }
    }

    /// <summary>The opened story the reading scene shows, if it shows one.</summary>
    private static readonly Scoped<OpenedStory?> onScreen = new();
    public static OpenedStory? OnScreen { get => onScreen.Value; private set => onScreen.Value = value; }

    /// <summary>The record the scene manager carries into the reading scene for an opened story.</summary>
    public static object[] Record() => [BOOK_ID, 4, 1, "book", -2];

    /// <summary>The source for the record the reading scene received: the story being opened, or null for a book.</summary>
    public static IStorySource? SourceFor(object[] storyIds)
    {
        bool isOpened = storyIds.Length > 0 && storyIds[0] is int id && id == BOOK_ID;
        var source = isOpened ? pending.Value : null;
        pending.Value = null;
        OnScreen = source as OpenedStory;
        return source;
    }

    /// <summary>This run's object for a file (so its reading session outlives reloads).</summary>
    public static OpenedStory For(string path, bool watch = false)
    {
        string full = OpenedStoryStore.FullPath(path);
        if (!opened.Value.TryGetValue(full, out var s) || (watch && !s.Watch))
        {
            s = new OpenedStory(full, Store) { Watch = watch };
            opened.Value[full] = s;
        }
        return s;
    }

    /// <summary>Opens the story file at <paramref name="path"/> in the reading scene (from any screen but the start).</summary>
    public static void Open(string path, bool watch = false)
    {
        var story = For(path, watch);
        Show(story, OpenMode.Resume);
        if (watch) StartWatching(story);
    }

    /// <summary>Puts <paramref name="story"/> up in the reading scene in <paramref name="mode"/>, replacing what it shows.</summary>
    public static void Show(OpenedStory story, OpenMode mode)
    {
        if (GameSceneManager.Instance is not { } manager) return;
        story.Mode = mode;
        manager.Run(ShowRoutine(manager, story));
    }

    private static IEnumerator ShowRoutine(GameSceneManager m, OpenedStory story)
    {
        yield return new WaitUntil(() => !m.isSceneLoadingAdditively);
        m.isSceneLoadingAdditively = true;
        m.FadeInTransition(false);
        yield return new WaitUntil(() => m.fullFadeInTransition);
        if (ScreenObject.FindWithTag(GameSceneManager.MAIN_CANVAS_TAG)?.GetComponent<CanvasGroup>() is { } home)
            GameSceneManager.ChangeCanvasGroupState(home, false);
        if (SceneManager.IsLoaded(GameSceneManager.BOOK_SCENE)) m.UnLoadScene(GameSceneManager.BOOK_SCENE);
        if (SceneManager.IsLoaded(GameSceneManager.STORY_SCENE))
        {
            m.UnLoadScene(GameSceneManager.STORY_SCENE);
            yield return new WaitUntil(() => !SceneManager.IsLoaded(GameSceneManager.STORY_SCENE));
        }
        pending.Value = story;
        m.chapterToCarry = Record();
        m.LoadSceneAdditive(GameSceneManager.STORY_SCENE);
    }

    // ---- following the file ----

    private static readonly Scoped<HashSet<string>> watched = new(() => new HashSet<string>(StringComparer.Ordinal));

    private static void StartWatching(OpenedStory story)
    {
        if (!watched.Value.Add(story.Path) || GameSceneManager.Instance is not { } manager) return;
        manager.Run(WatchRoutine(story));
    }

    /// <summary>The files' sizes and times of change; nothing when the story's own file cannot be read.</summary>
    private static string? Stamp(OpenedStory story)
    {
        var files = story.WatchedFiles.Count > 0 ? story.WatchedFiles : [story.Path];
        var sb = new System.Text.StringBuilder();
        foreach (var path in files.Prepend(story.Path).Distinct(StringComparer.Ordinal))
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) { if (path == story.Path) return null; sb.Append("-|"); continue; }
                sb.Append(info.Length).Append(':').Append(info.LastWriteTimeUtc.Ticks).Append('|');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (path == story.Path) return null; }
        }
        return sb.ToString();
    }

    // Looks at the file a few times a second; a change is taken once the file has stayed the same for
    // one look, so a compiler still writing it is not read half-way.
    private static IEnumerator WatchRoutine(OpenedStory story)
    {
        var seen = Stamp(story);
        bool changing = false;
        while (true)
        {
            yield return new WaitForSecondsRealtime(WATCH_SECONDS);
            var now = Stamp(story);
            if (now == null || now == seen && !changing) continue;
            if (now != seen) { seen = now; changing = true; continue; }
            changing = false;
            if (OnScreen != story) continue;
            if (!story.HasLoaded) { OpenOnceItCompiles(story); continue; }
            if (!SceneManager.IsLoaded(GameSceneManager.STORY_SCENE)) continue;
            FileChanged(story);
        }
    }

    /// <summary>A watched file that has never compiled in this run opens at the first save that does.</summary>
    private static void OpenOnceItCompiles(OpenedStory story)
    {
        try
        {
            if (OpenedStory.CompiledText(story.Path, OpenedStory.ReadLimited(story.Path)).Json == null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoryException) { return; }
        if (PopupManager.GetInstance()?.popupTexts[0]?.Text == OpenedStory.DOES_NOT_COMPILE_TITLE) GameSceneManager.Instance?.ClosePopupScene();
        Show(story, OpenMode.Resume);
    }

    /// <summary>The watched file changed: a story that still loads is played again to the same place; one that does not is reported.</summary>
    public static void FileChanged(OpenedStory story)
    {
        byte[] bytes;
        try { bytes = OpenedStory.ReadLimited(story.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        catch (StoryException e)
        {
            StorySceneLinks.OpenPopupScene(PopupManager.CLOSE_POPUP_TYPE, [NO_LONGER_LOADS_TITLE, e.Message + "\n\nThe last version that loaded stays on screen.", "OK"]);
            return;
        }
        string? problem;
        IReadOnlyList<Quillmoor.Ink.Compiler.CompileMessage> faults = [];
        try
        {
            var (json, errors, _, compiled) = OpenedStory.CompiledText(story.Path, bytes);
            faults = compiled?.Errors ?? [];
            if (OpenedStory.HashFor(story.Path, bytes, json) == story.ContentHash)
            {
                // back to the version on screen: what said the last one did not load goes
                ClearProblem();
                return;
            }
            problem = errors;
            if (json != null) _ = new Story(json);
        }
        catch (Exception e) when (e is StoryException or System.Text.Json.JsonException or FormatException or InvalidOperationException or IOException)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            CrashReportManager.LogTrivialError("OpenedStories > FileChanged | " + problem);
            // a source's faults each have a place: listed on the page, the popup is for the rest
            if (faults.Count > 0 && ErrorsPanel.OnScreen is { } panel) panel.Show(faults);
            else StorySceneLinks.OpenPopupScene(PopupManager.CLOSE_POPUP_TYPE,
                [NO_LONGER_LOADS_TITLE, problem + "\n\nThe last version that loaded stays on screen.", "OK"]);
            return;
        }
        ClearProblem();
        if (DialogueManager.Instance is { storySource: var shown } dm && shown == story) story.KeepPageOf(dm);
        Show(story, OpenMode.Replay);
    }

    /// <summary>The version that did not load is gone: so is the popup or the panel that said so.</summary>
    private static void ClearProblem()
    {
        if (PopupManager.GetInstance()?.popupTexts[0]?.Text == NO_LONGER_LOADS_TITLE) GameSceneManager.Instance?.ClosePopupScene();
        ErrorsPanel.OnScreen?.Hide();
    }
}
