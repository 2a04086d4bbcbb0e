using Quillmoor.Engine.Automation;
using Quillmoor.Engine.Render;

namespace Quillmoor.Engine.Ui;

/// <summary>
/// Wires the UI into an engine: automation input first, then pointer and keyboard events,
/// the layout pass, and (with a window) the renderer and screenshots.
/// </summary>
public sealed class UiRuntime : IDisposable
{
    private UiRuntime(ScreenEngine engine) => Engine = engine;

    public ScreenEngine Engine { get; }
    public EventSystem Events { get; private set; } = null!;
    public UiRenderer? Renderer { get; private set; }
    public AutomationRunner? Automation { get; private set; }

    /// <summary>The process exit code the automation asks for (null: none).</summary>
    public int? ExitCode => Automation?.ExitCode;

    /// <param name="window">Draw through Raylib (a window host runs the engine).</param>
    /// <param name="script">An automation script file to run, if any.</param>
    /// <param name="steps">Script steps given directly (tests), instead of a file.</param>
    public static UiRuntime Install(ScreenEngine engine, bool window, string? script = null, List<ScriptStep>? steps = null)
    {
        var ui = new UiRuntime(engine);
        ui.Events = EventSystem.For(engine);
        if (script != null)
        {
            try { ui.Automation = AutomationRunner.FromFile(engine, script); }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                ui.Automation = AutomationRunner.Failed(engine, $"{script}: {ex.Message}");
            }
        }
        else if (steps != null) ui.Automation = new AutomationRunner(engine, steps);
        if (ui.Automation != null) ui.Events.BeforeDispatch += ui.Automation.Inject;
        engine.Layout += () =>
        {
            LayoutSystem.Run(engine);
            UiTree.Invalidate();
        };
        if (window)
        {
            ui.Renderer = new UiRenderer(engine);
            if (ui.Automation != null)
            {
                ui.Automation.Screenshot = UiRenderer.SaveScreenshot;
                ui.Automation.ResizeWindow = (w, h) => Raylib_cs.Raylib.SetWindowSize(w, h);
                ui.Renderer.AfterDraw += ui.Automation.AfterDraw;
            }
        }
        return ui;
    }

    public void Dispose() => Renderer?.Dispose();
}
