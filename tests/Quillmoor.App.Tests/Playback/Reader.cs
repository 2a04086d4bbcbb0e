/*
 * Drives the reading scene from tests without a window. Construction publishes the stories to a
 * TestLibrary and calls Start, which boots a HeadlessHost on it; Open then brings a story up,
 * after which Text, Choices, NextShown and Saved report what came of it and Choose acts on it. Lib
 * outlives a restart while Host is replaced, so a second Start runs over what the first one
 * stored. Start also sets static hooks, so the popups are recorded by the reader started last.
 */
using Quillmoor.Testing;
using System.Text;
using Quillmoor.App.Tests.Catalogue;
using Quillmoor.Backend.Assets;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

/// <summary>
/// The reading scene headless: a library holding the given stories, the anonymous persisters over
/// a temp data folder, and scene 3 built as the app builds it.
/// </summary>
internal sealed class Reader : IDisposable
{
    public readonly TestLibrary Lib = new();
    public HeadlessHost Host { get; private set; } = null!;
    public List<(int Kind, string[] Texts)> Popups { get; } = new();

    /// <summary>
    /// Loads the named fixtures as text and hands them on; the unread bool keeps the two signatures
    /// apart, since tuple element names alone would not.
    /// </summary>
    public Reader(params (int Book, string Fixture)[] books) : this(books.Select(b => (b.Book, Fixture(b.Fixture))).ToArray(), true) { }

    /// <summary>A library of the given compiled stories.</summary>
    public Reader((int Book, string Json)[] stories, bool _)
    {
        Lib.Publish(stories.Select(b => ("book" + b.Book, $"Assets/ResourcesRemote/Book{b.Book}/book{b.Book}.json", AssetKind.Text,
            Encoding.UTF8.GetBytes(b.Json), new[] { "preload" })).ToArray());
        Start();
    }

    public static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Playback", "Fixtures", name + ".json"));

    /// <summary>A new run of the app over the same folders.</summary>
    public void Start()
    {
        Host?.Dispose();
        Host = new HeadlessHost();
        var sys = Lib.Start();
        sys.Post = a => Host.Engine.Dispatcher.Enqueue(a);
        Preferences.Open(Lib.DataDir);
        // Blocks until the persisters are ready, because the scene booted below may ask them for
        // progress.
        PersistersManager.InitPersisters("Anonymous").Wait();
        DownloadSFXImages.NumbersSource = (_, _) => null;
        StorySceneLinks.OpenPopupScene = (k, t) => Popups.Add((k, t));
        UiRuntime.Install(Host.Engine, window: false);
        Host.Scene(3, StoryScene.NAME, StoryScene.Build);
        Host.Boot(3);
        Host.Step();
    }

    public DialogueManager Dm => DialogueManager.Instance!;

    public Reader Open(int book, int type, int chapter, int chapters)
    {
        Dm.InitStory([book, type, chapter, "book", chapters]);
        // InitStory returns before the passage is up, so frames are stepped until the manager says
        // progress may be saved.
        Host.StepUntil("the story never came up", () => Dm.shouldSaveProgress);
        Host.Steps(2);
        return this;
    }


    public string Text => Dm.dialogueText.Text;

    public string[] Choices => Dm.listOfStoryButtons.OrderBy(p => p.Key).Select(p => p.Value)
        .Where(b => b.ActiveSelf).Select(b => b.GetComponent<StoryButton>()!.gtext).ToArray();

    public bool NextShown => Dm.storyNextButton.ActiveSelf;

    public void Choose(int i)
    {
        Assert.True(ReaderKeys.TakeChoice(Dm, i));
        Host.Steps(2);
    }

    /// <summary>The story state stored for the book, or null.</summary>
    public string? Saved(int book)
    {
        var t = PersistersManager.LoadStoryProgress(book);
        // A failed load surfaces here as an AggregateException and is swallowed; like a load still
        // running after five seconds, it then reads as null.
        try { t.Wait(5000); } catch (AggregateException) { }
        return t.IsCompletedSuccessfully ? t.Result : null;
    }

    public void Dispose()
    {
        DownloadSFXImages.NumbersSource = (_, _) => null;
        Host.Dispose();
        Lib.Dispose();
    }
}
