/*
 * Makes the parsed settings current, installs the UI on a new engine, registers the gallery as
 * scene 0 and runs it in a window.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;

namespace Quillmoor.Dev;

/// <summary><c>gallery</c>: a window showing every widget and rich-text tag (takes --script too).</summary>
public static class GalleryCommand
{
    public static int Run(string[] args)
    {
        var settings = AppSettings.Parse(args);
        AppSettings.Current = settings;
        var engine = new ScreenEngine { TargetFrameRate = 60 };
        var ui = UiRuntime.Install(engine, window: true, settings.ScriptFile);
        engine.Scenes.Register(0, "Gallery", GalleryScene.Build);
        new WindowHost(engine, new WindowOptions { Title = "Quillmoor gallery" }).Run(firstScene: 0);
        // No exit code set counts as 0; it is read before ui is disposed.
        int code = ui.ExitCode ?? 0;
        ui.Dispose();
        engine.Dispose();
        return code;
    }
}
