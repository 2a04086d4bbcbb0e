/*
 * Runs two small animated components in a one-scene headless engine and reads their state after
 * set spans of simulated time. Each test passes a builder to Host, which creates a canvas, lets
 * the builder add the component and boots the scene; the test then alternates StepSeconds with
 * SetActive to see what hiding does to the animation. The two differ there: the ring resumes where
 * it stopped, the fade starts again from zero.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Shell;

/// <summary>The loading ring and the fade-in panel over simulated time.</summary>
public class PiecesTests
{
    /// <summary>
    /// The builder runs during Boot, so root and whatever the caller's lambda captures are null
    /// before that. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, ScreenObject Root) Host(Action<ScreenObject> build)
    {
        var host = new HeadlessHost();
        ScreenObject root = null!;
        host.Scene(0, "Pieces", _ => { root = UiBuild.Canvas(); build(root); });
        host.Boot(0);
        return (host, root);
    }

    [Fact]
    public void TheRingEmptiesRefillsTurnsBackAndKeepsItsPlaceWhilePaused()
    {
        UILoadingCircle ring = null!;
        var (host, _) = Host(root => ring = BlockUIScene.RingObject(root, 180));
        using var owned = host;
        host.StepSeconds(0.05);
        var outline = ring.circleOutline;
        bool clockwise = outline.FillClockwise;
        // One sweep takes 1.5 s, so the ring is now just past empty, and the fill direction turns
        // at that point.
        host.StepSeconds(1.5);
        Assert.InRange(outline.FillAmount, 0f, 0.05f);
        Assert.NotEqual(clockwise, outline.FillClockwise);
        foreach (var c in new[] { outline.Colour.R, outline.Colour.G, outline.Colour.B }) Assert.InRange(c, 0.3f, 0.8f);

        host.StepSeconds(0.75);
        float paused = outline.FillAmount;
        ring.ScreenObject.SetActive(false);
        host.StepSeconds(1);
        Assert.Equal(paused, outline.FillAmount);
        ring.ScreenObject.SetActive(true);
        host.StepSeconds(0.4);
        // 0.4 s of a 1.5 s sweep adds about 0.27 to the fill. It was near one half when paused, so
        // it does not reach full and turn within this span.
        Assert.InRange(outline.FillAmount, paused + 0.4f / 1.5f - 0.03f, paused + 0.4f / 1.5f + 0.03f);
    }

    [Fact]
    public void TheFadeInWaitsThenFadesAndStartsOverEachTimeItShows()
    {
        SimpleFadeIn fade = null!;
        var (host, root) = Host(root =>
        {
            var panel = UiBuild.Panel(root, "Panel", Colour.White);
            fade = panel.ScreenObject.AddComponent<SimpleFadeIn>();
        });
        using var owned = host;
        host.StepSeconds(0.08);
        Assert.Equal(0f, fade.canvasGroup.Alpha);
        host.StepSeconds(0.6);
        Assert.Equal(1f, fade.canvasGroup.Alpha);
        fade.ScreenObject.SetActive(false);
        // No frame is stepped between hiding and this check, so hiding itself must reset the
        // alpha.
        Assert.Equal(0f, fade.canvasGroup.Alpha);
        fade.ScreenObject.SetActive(true);
        host.StepSeconds(0.3);
        Assert.InRange(fade.canvasGroup.Alpha, 0.05f, 0.95f);
    }
}
