/*
 * Boots a headless engine with one canvas and turns positions in canvas reference units into
 * window input for the UI tests. The constructor installs the UI, registers a scene, boots it and
 * runs a frame, so a test can send input at once. Dispose ends the host.
 */
using System.Numerics;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Tests.Ui;

/// <summary>A headless engine at 540 × 960 (canvas scale 0.5) with the UI wired and one canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly UiRuntime Ui;
    public ScreenObject Root = null!;
    public Canvas Canvas = null!;

    public UiFixture(int width = 540, int height = 960, Action<ScreenObject>? build = null, List<Engine.Automation.ScriptStep>? steps = null, TextWriter? errors = null)
    {
        Host = new HeadlessHost(width, height);
        Ui = UiRuntime.Install(Host.Engine, window: false, steps: steps);
        if (errors != null && Ui.Automation != null) Ui.Automation.Errors = errors;
        // Root and Canvas are set before the test's own build runs, so build can add objects under
        // the root it is given.
        Host.Scene(0, "Test", _ =>
        {
            Root = UiBuild.Canvas("Canvas");
            Canvas = Root.GetComponent<Canvas>()!;
            build?.Invoke(Root);
        });
        Host.Boot(0);
        Host.Step();
    }

    /// <summary>Reference units (from the window's top-left) to window pixels.</summary>
    public Vector2 Px(float x, float y) => new Vector2(x, y) * Canvas.ScaleFactor;

    public void Tap(float refX, float refY)
    {
        // With the default window the scale is 0.5, so 300 units become 150 pixels.
        var p = Px(refX, refY);
        Host.Tap(p.X, p.Y);
        Host.Steps(3);
    }

    public void Drag(float x1, float y1, float x2, float y2, int steps = 8)
    {
        Host.Drag(Px(x1, y1), Px(x2, y2), steps);
        // Runs three frames more than the drag has steps, so its moves and release are handled
        // before the test looks at the result.
        Host.Steps(steps + 3);
    }

    /// <summary>An object's rectangle in reference units from the window's top-left.</summary>
    public Rect RefRect(ScreenObject o)
    {
        // The inverse of Px: dividing by the scale turns a 400 pixel width at 0.5 back into 800
        // units.
        var r = o.Transform.ScreenRect;
        float s = Canvas.ScaleFactor;
        return new Rect(r.X / s, r.Y / s, r.Width / s, r.Height / s);
    }

    public void Dispose() => Host.Dispose();
}
