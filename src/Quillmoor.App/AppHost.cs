using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor;

/// <summary>Start-up of the window and its frame loop.</summary>
public static class AppHost
{
    /// <summary>Runs once the engine and its scenes exist, before the first frame (sub-commands hook in here).</summary>
    public static Action<ScreenEngine>? EngineReady { get; set; }

    /// <summary>Opens the window on scene 0 and runs until it is closed or the app quits.</summary>
    public static int Run(string[] args)
    {
        var settings = AppSettings.Parse(args);
        AppSettings.Current = settings;
        int maxFrames = TakeIntOption(settings.Rest, "--frames");

        using var folderLock = Shell.DataFolderLock.TryAcquire(settings.DataDir);
        if (folderLock == null)
        {
            Console.Error.WriteLine(Shell.DataFolderLock.AlreadyOpenMessage(settings.DataDir));
            return 1;
        }
        Preferences.Open(settings.DataDir);
        var engine = new ScreenEngine { TargetFrameRate = 90 };
        var ui = Quillmoor.Engine.Ui.UiRuntime.Install(engine, window: true, settings.ScriptFile);
        Shell.AppStart.Prepare(settings);
        RegisterScenes(engine.Scenes);
        EngineReady?.Invoke(engine);
        // a scripted run leaves the kept window placement as it found it
        new WindowHost(engine, new WindowOptions { MaxFrames = maxFrames, RestorePlacement = true, KeepPlacement = settings.ScriptFile == null }).Run(firstScene: 0);
        if (maxFrames > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {engine.Time.FrameCount} in {engine.Time.UnscaledTime:0.00} s"));
        ui.Dispose();
        engine.Dispose();
        Shell.AppStart.Shutdown();
        return ui.ExitCode ?? 0;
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
