using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using StoryDialogue;

namespace Quillmoor.Benchmarks;

/// <summary>
/// The reading scene headless over the sample library: the largest book from asking for its story
/// to its first passage, and one continue step (a choice taken, the next passage with its choices
/// shown and the state saved to the device), all on the main thread.
/// </summary>
public class PlaybackBenchmarks
{
    private const int BOOK = 1;   // the largest compiled story of the library
    private string data = "";
    private HeadlessHost host = null!;
    private string start = "";

    private static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    private void Open()
    {
        host?.Dispose();
        data = Path.Combine(Path.GetTempPath(), "qm-bench-" + Guid.NewGuid().ToString("N"));
        AppSettings.Current = AppSettings.Parse(["--data", data, "--content", ContentDir()], Path.Combine(data, "none.json"));
        Preferences.Open(data);
        PersistersManager.InitPersisters("Anonymous").Wait();
        DownloadSFXImages.NumbersSource = (_, _) => null;
        host = new HeadlessHost();
        RemoteAssets.System = RemoteAssets.CreateDefault(AppSettings.Current);
        RemoteAssets.System.Post = a => host.Engine.Dispatcher.Enqueue(a);
        Quillmoor.Services.StorageManager.Init();
        UiRuntime.Install(host.Engine, window: false);
        host.Scene(3, StoryScene.NAME, StoryScene.Build);
        host.Boot(3);
        host.Step();
    }

    private void FirstPassage()
    {
        DialogueManager.Instance!.InitStory([BOOK, 1, 1, "book", 3]);
        if (!host.StepUntil(() => DialogueManager.Instance!.dialogueText.Text.Length > 0, 2000))
            throw new InvalidOperationException("the story never came up");
    }

    [IterationSetup(Target = nameof(StoryToFirstPassage))]
    public void SetupOpen() => Open();

    [Benchmark(Description = "largest book: story asked for to first passage (frames stepped at once)")]
    public void StoryToFirstPassage() => FirstPassage();

    [GlobalSetup(Target = nameof(ContinueStepWithSave))]
    public void SetupReading()
    {
        Open();
        FirstPassage();
        host.Steps(3);
        start = DialogueManager.Instance!.currentStory!.state.ToJson();
    }

    [IterationSetup(Target = nameof(ContinueStepWithSave))]
    public void Rewind()
    {
        var dm = DialogueManager.Instance!;
        // Back at a passage with choices for every step (the last ones of a chapter have none).
        if (dm.currentStory!.currentChoices.Count == 0) dm.currentStory.state.LoadJson(start);
        while (dm.currentStory.currentChoices.Count == 0 && dm.currentStory.canContinue) dm.ContinueStory();
    }

    [Benchmark(Description = "one continue step: choice, next passage and its buttons, state saved")]
    public void ContinueStepWithSave() => DialogueManager.Instance!.MakeChoice(0, false);

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
