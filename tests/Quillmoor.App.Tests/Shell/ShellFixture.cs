using Quillmoor.Testing;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Shell;

/// <summary>
/// The app's scenes in a headless engine with the UI wired, over a temp data folder and the
/// repository's sample library. Without <c>runSequence</c> the start-up scene starts nothing.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qm-shell-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Root, "user");
    public HeadlessHost Host { get; private set; } = null!;
    public UiRuntime Ui { get; private set; } = null!;
    private LocalNtpServer? ntp;

    public ShellFixture(bool runSequence = false, Action<ShellFixture>? beforeBoot = null, params string[] settings)
    {
        Directory.CreateDirectory(DataDir);
        ntp = LocalNtpServer.At(new DateTime(2026, 12, 23, 3, 0, 0, DateTimeKind.Utc));
        // the engine first: the app's seams belong to it, so they are set after it exists
        Host = new HeadlessHost();
        var args = new List<string> { "--data", DataDir, "--set", "backend.latencyMs=0", "--set", "ntp.hosts=" + ntp.Host };
        foreach (var s in settings) { args.Add("--set"); args.Add(s); }
        AppSettings.Current = AppSettings.Parse(args.ToArray(), Path.Combine(Root, "no-settings.json"));
        Quillmoor.Persistence.PersistersManager.CloudPersisters = () => throw new NotSupportedException("no cloud in tests");
        Preferences.Open(DataDir);
        Network.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Popups.Sink = new RecordingPopupSink();
        ShellPopups.Install();
        beforeBoot?.Invoke(this);
        StartupScene.RunSequence = runSequence;

        Ui = UiRuntime.Install(Host.Engine, window: false);
        ShellScenes.Register(Host.Engine.Scenes);
        // the shell's rules are tested over stand-in screens; the library tests cover the real ones
        Host.Engine.Scenes.Register(GameSceneManager.HOME_SCENE, "MainScene", HomeStandIn.Build);
        Host.Engine.Scenes.Register(GameSceneManager.BOOK_SCENE, "ChapterScene", ScreenStandIn.Build);
        Host.Boot(0);
    }

    public GameSceneManager Scenes => GameSceneManager.Instance ?? throw new InvalidOperationException("no scene manager");
    public GameInitManager Init => ScreenObject.FindObjectOfType<GameInitManager>() ?? throw new InvalidOperationException("no start-up scene");
    public int ActiveScene => SceneManager.GetActiveScene().BuildIndex;
    public bool Quit => Host.Engine.QuitRequested;

    /// <summary>Steps frames until the condition holds; the services work on real threads meanwhile.</summary>
    public void StepUntil(string description, Func<bool> condition, double seconds = 15) => Host.StepUntil(description, condition, seconds);

    /// <summary>Steps frames for a span of real time, while the services go on working.</summary>
    public void StepFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { Host.Step(); Thread.Sleep(1); }
    }

    public void Steps(int n) => Host.Steps(n);

    /// <summary>From the start-up scene to the uncovered home scene, as the sequence's hand-over does.</summary>
    public ShellFixture GoHome()
    {
        try
        {
            Steps(2);
            Scenes.LoadScene(1);
            StepUntil("the home scene was not uncovered", () => ActiveScene == 1 && !Scenes.blockingImageGO.ActiveSelf, 5);
            return this;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>The texts visible now, in draw order.</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var n in UiTree.Nodes(Host.Engine))
            if (n.Alpha * n.Graphic.Colour.A > 0.01f && n.Graphic.VisibleText is { } t) list.Add(t);
        return list;
    }

    /// <summary>Title, message, left and (when shown) right label of the popup on show; null without one.</summary>
    public string[]? PopupOnShow()
    {
        var p = PopupManager.GetInstance();
        if (p == null || !p.ScreenObject.ActiveInHierarchy || !p.classicPopupGo.ActiveSelf) return null;
        // popupTexts runs title, message, left label, right label. With the right button hidden
        // only three are taken, so its unused text never reaches a test.
        var texts = p.popupTexts.Take(p.rightButton.ActiveSelf ? 4 : 3).Select(t => t.Text).ToArray();
        return texts;
    }

    /// <summary>Taps the centre of an object as the reader would.</summary>
    public void Tap(ScreenObject o)
    {
        var c = o.Transform.ScreenRect.Center;
        Host.Tap(c.X, c.Y);
        // Extra frames let the tap be handled and its effects appear before the caller looks.
        Host.Steps(3);
    }

    public void TapPopupButton(bool right)
    {
        var p = PopupManager.GetInstance()!;
        // The left button is reached as the parent of its label, entry 2 of popupTexts.
        Tap(right ? p.rightButton : p.popupTexts[2].ScreenObject.Parent!);
    }

    public void Dispose()
    {
        Host.Dispose();
        BackendPlatform.Close();
        ntp?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
