using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor;

/// <summary>Start-up of the window and its frame loop.</summary>
public static class AppHost
{
    /// <summary>Runs once the engine and its scenes exist, before the first frame (sub-commands hook in here).</summary>
    public static Action<ScreenEngine>? EngineReady { get; set; }

    /// <summary>The UI of the running app (automation, renderer), once it exists.</summary>
    public static Quillmoor.Engine.Ui.UiRuntime? Ui { get; private set; }

    /// <summary>The window host of the running app, once it exists.</summary>
    public static WindowHost? Window { get; private set; }

    /// <summary>Opens the window on scene 0 and runs until it is closed or the app quits.</summary>
    /// <exception cref="StartupException">Something the person starting it can mend (the message says what).</exception>
    public static int Run(string[] args)
    {
        AppSettings settings;
        try { settings = AppSettings.Parse(args); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new StartupException($"Quillmoor cannot read its settings: {e.Message}");
        }
        AppSettings.Current = settings;
        int maxFrames = TakeIntOption(settings.Rest, "--frames");
        StartupChecks.DataFolder(settings.DataDir);
        StartupChecks.DataFolderShape(settings.DataDir);
        using var folderLock = Shell.DataFolderLock.TryAcquire(settings.DataDir);
        if (folderLock == null)
        {
            var request = HandOff ?? new Shell.HandOffRequest();
            bool taken;
            try { taken = Shell.RunningApp.HandOff(settings.DataDir, request, Shell.RunningApp.Wait); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"{Shell.DataFolderLock.AlreadyOpenMessage(settings.DataDir)} Quillmoor could not hand over to it: {LocalFaults.Reason(e) ?? e.Message}.");
            }
            if (taken)
            {
                Console.WriteLine(Shell.DataFolderLock.AlreadyOpenMessage(settings.DataDir) +
                    (request.Open != null ? " The story was opened there."
                        : request.Book is { } book ? $" Book {book} was opened there." : " Its window was brought forward."));
                return 0;
            }
            Console.Error.WriteLine(Shell.DataFolderLock.AlreadyOpenMessage(settings.DataDir) + " It did not answer.");
            return 1;
        }
        using var log = StartLog(settings.DataDir);
        bool shown = false;
        try
        {
            StartupChecks.ContentFolder(settings);
            StartupChecks.Display();
            Preferences.Open(settings.DataDir);
            Services.PreferencesHealth.Watch(Preferences.Store);
            Quillmoor.Engine.Services.SystemMotion.Start();
            var engine = new ScreenEngine { TargetFrameRate = 90 };
            var ui = Quillmoor.Engine.Ui.UiRuntime.Install(engine, window: true, settings.ScriptFile);
            Ui = ui;
            Library.Settings.SpeechSettings.Apply(engine);
            Shell.AppStart.Prepare(settings);
            RegisterScenes(engine.Scenes);
            EngineReady?.Invoke(engine);
            using var requests = Shell.RunningApp.Listen(settings.DataDir, r => engine.Dispatcher.Enqueue(() => Carry(engine, r)));
            engine.EndOfFrame += () => shown = true;
            // a scripted run leaves the kept window placement as it found it
            Window = new WindowHost(engine, new WindowOptions { MaxFrames = maxFrames, RestorePlacement = true, KeepPlacement = settings.ScriptFile == null });
            Window.Run(firstScene: 0);
            if (maxFrames > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {engine.Time.FrameCount} in {engine.Time.UnscaledTime:0.00} s"));
            ui.Dispose();
            engine.Dispose();
            Shell.AppStart.Shutdown();
            return ui.ExitCode ?? 0;
        }
        catch (Exception e) when (e is StartupException or WindowUnavailableException)
        {
            log.WriteLine(e.Message);
            throw;
        }
        catch (Exception e)
        {
            // the whole story goes to the log; the console gets one line that points there
            log.WriteLine("unexpected error: " + e);
            throw new StartupException($"Quillmoor {(shown ? "stopped on" : "could not start because of")} an unexpected error ({e.GetType().Name}: {e.Message}); the details are in {log.FilePath}");
        }
    }

    private static AppLog StartLog(string dataDir)
    {
        try { return AppLog.Start(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"Quillmoor cannot write its log {AppLog.FileIn(dataDir)} ({e.Message.TrimEnd('.')}); move it out of the data folder and start again.");
        }
    }

    /// <summary>What a second start on the same data folder hands over instead of starting (set by <c>open</c>).</summary>
    public static Shell.HandOffRequest? HandOff { get; set; }

    // A second start's request: the window comes forward, and a story file it names is opened here.
    private static void Carry(ScreenEngine engine, Shell.HandOffRequest request)
    {
        Log.Info("AppHost > a second start " + (request.Open != null ? "handed over " + Path.GetFileName(request.Open)
            : request.Book is { } b ? "handed over book " + b.ToString(CultureInfo.InvariantCulture) : "asked for the window"));
        Window?.BringForward();
        if (request.Open is { } path) engine.Dispatcher.Enqueue(StoryDialogue.OpenCommand.OpenWhenHomeIsUp(path, request.Watch));
        else if (request.Book is { } book) engine.Dispatcher.Enqueue(StoryDialogue.ReadCommand.OpenWhenHomeIsUp(book));
    }

    /// <summary>The app's scenes by build index.</summary>
    public static void RegisterScenes(SceneRuntime scenes)
    {
        Shell.ShellScenes.Register(scenes);
    }

    // "--name N" taken out of the leftover arguments; 0 when absent.
    private static int TakeIntOption(List<string> rest, string name)
    {
        int i = rest.IndexOf(name);
        if (i < 0) return 0;
        if (i + 1 >= rest.Count || !int.TryParse(rest[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 0)
            throw new ArgumentException($"{name} takes a non-negative number");
        rest.RemoveRange(i, 2);
        return v;
    }
}
