/*
 * Checks rectangle layout and simulated input with exact numbers on a headless host. The layout
 * test nests a box in a stretched root and reads its rectangle in world units, with y up, and in
 * window pixels. The input tests queue gestures, keys, text and a resize on the host, then step
 * it, since queued input is handed out over successive frames.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

public class RectTransformTests
{
    [Fact]
    public void RectsFollowAnchorsPivotPositionAndScale()
    {
        using var host = new HeadlessHost(540, 960);
        var root = new ScreenObject("root");
        root.Transform.StretchToParent();
        Assert.Equal(new Rect(0, 0, 540, 960), root.Transform.WorldRect);

        var box = new ScreenObject("box", root);
        var t = box.Transform;
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 1f);   // top centre
        t.Pivot = new Vector2(0.5f, 1f);
        t.SizeDelta = new Vector2(200, 100);
        t.AnchoredPosition = new Vector2(0, -10);
        // The anchor is (270, 960) and the offset puts the pivot at (270, 950), so the box spans x
        // 170 to 370 and y 850 to 950. Measured from the top of the window, its edge is at 960 -
        // 950 = 10.
        Assert.Equal(new Rect(170, 850, 200, 100), t.WorldRect);
        Assert.Equal(new Rect(170, 10, 200, 100), t.ScreenRect);   // window pixels, y down
        Assert.True(t.ContainsScreenPoint(new Vector2(270, 50)));
        Assert.False(t.ContainsScreenPoint(new Vector2(270, 200)));

        root.Transform.LocalScale = new Vector2(0.5f, 0.5f);     // scales about the root's centre
        // Distances from (270, 480) are halved: x is 270 - 100 / 2 = 220 and y is 480 + 370 / 2 =
        // 665.
        Assert.Equal(new Rect(220, 665, 100, 50), t.WorldRect);
        var back = t.WorldToLocal(t.LocalToWorld(new Vector2(3, -4)));
        Assert.Equal(3, back.X, 3);
        Assert.Equal(-4, back.Y, 3);

        var stretch = new ScreenObject("fill", box).Transform;
        stretch.AnchorMin = Vector2.Zero; stretch.AnchorMax = Vector2.One; stretch.SizeDelta = new Vector2(-20, -20);
        // With stretched anchors the size is the parent's plus `SizeDelta`: 200 - 20 and 100 - 20.
        // Setting `Size` solves the same sum backwards, 50 - 200 = -150; the root's scale plays no
        // part.
        Assert.Equal(new Vector2(180, 80), stretch.Size);
        stretch.Size = new Vector2(50, 50);
        Assert.Equal(new Vector2(-150, -50), stretch.SizeDelta);
    }
}

public class HeadlessInputTests
{
    [Fact]
    public void SimulatedGesturesReachDispatchFrameByFrame()
    {
        using var host = new HeadlessHost();
        var frames = new List<string>();
        // The star marks a frame with one touch down, so the release frame has none.
        host.Engine.PointerDispatch += f =>
            frames.Add(string.Join(",", f.Pointer.Select(e => $"{e.Kind}{e.Position.X}")) + (Input.TouchCount == 1 ? "*" : ""));
        host.Tap(10, 20);
        host.Steps(3);
        Assert.Equal(new[] { "Press10*", "Release10", "" }, frames);

        frames.Clear();
        // Press, three moves of 10 and a release fill five frames; the sixth is empty.
        host.Drag(new Vector2(0, 0), new Vector2(30, 0), steps: 3);
        host.Steps(6);
        Assert.Equal(new[] { "Press0*", "Move10*", "Move20*", "Move30*", "Release30", "" }, frames);
        Assert.Equal(0, host.PendingInputFrames);
    }

    [Fact]
    public void KeysTextAndWindowSizeArriveThroughTheInputFrame()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var p = TestHosts.Attach<Probe>();
        p.OnUpdate = _ => seen.Add($"{Input.GetKeyDown(Key.Escape)}/{Input.GetKey(Key.Escape)}/{Input.GetKeyUp(Key.Escape)}/{Input.TypedText}/{Screen.Width}");
        host.Step();
        host.PressKey(Key.Escape);
        host.Type("hé");
        host.Resize(600, 800);
        // The first of these frames carries key, text and size together; in the second the key is
        // released, the text is gone and the width stays.
        host.Steps(2);
        Assert.Equal(new[] { "False/False/False//540", "True/True/False/hé/600", "False/False/True//600" }, seen);
    }
}
