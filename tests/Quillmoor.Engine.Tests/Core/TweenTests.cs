/*
 * Checks tween values, callbacks and lifetimes against numbers worked out by hand. `Host` sets
 * frames of 0.125 s, so a test can name the time after each `Step`, and linear easing turns
 * elapsed time straight into a value. Tweens read and write local variables or transforms and are
 * advanced by the engine's frame loop; between steps they move only through calls such as `Kill`,
 * `Rewind` or `Complete`. A finished tween is killed unless `SetAutoKill(false)` keeps it for
 * another run.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

public class TweenTests
{
    // 1/8 s frames keep the arithmetic exact.
    private static HeadlessHost Host() { var h = TestHosts.Booted(); h.FrameDelta = 0.125; return h; }

    [Fact]
    public void ValueTweenReadsItsStartWhenItStartsAndLandsExactlyOnItsEnd()
    {
        using var host = Host();
        float v = 0, seen = -1;
        int completes = 0;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => completes++);
        host.Step();           // 0.125 s: in its delay
        v = 4;                 // still in its delay: the start is read later
        host.Step();           // 0.25 s: delay over, start read
        seen = v;
        host.Steps(4);         // 0.75 s
        Assert.Equal(4f, seen);
        // The delay took 0.25 s, so at 0.75 s half of the 1 s tween is done: from 4 towards 10
        // that is 7. A start read at creation would have given 5.
        Assert.Equal(4f + 6f * 0.5f, v, 4);
        host.Steps(10);
        Assert.Equal(10f, v);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);   // killed once complete
    }

    /// <summary>
    /// An even number of yoyo loops ends on a backward pass, hence at the start value. For n = 5,
    /// ten loops of 0.5 s take 5 s, well within the single 100 s step, which must still report ten
    /// loop ends and one completion.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void YoyoOfTwiceNStepsEndsWhereItBeganWithTwiceNStepCallbacks(int n)
    {
        using var host = Host();
        float v = 2;
        int steps = 0, completes = 0;
        Tween.To(() => v, x => v = x, 7f, 0.5f).SetLoops(2 * n, LoopType.Yoyo).SetUnscaledTime()
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // One big jump must fire every step too.
        host.Step(100);
        Assert.Equal(2f, v);
        Assert.Equal(2 * n, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void YoyoFramesGoThereAndBackAndRestartLoopsJumpBack()
    {
        using var host = Host();
        float yo = 0, re = 0;
        var trace = new List<(float, float)>();
        Tween.To(() => yo, x => yo = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tween.To(() => re, x => re = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);
        // One frame is a quarter of a loop. Frame 4 shows the end value 1 and not the next loop's
        // start, so the restarting tween goes from 1 to 0.25 and 0 doesn't appear in its trace.
        for (int i = 0; i < 8; i++) { host.Step(); trace.Add((yo, re)); }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f }, trace.Select(x => x.Item1));
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f }, trace.Select(x => x.Item2));
    }

    [Fact]
    public void EndlessLoopsRunUntilKilledAndKillWithCompletionEndsOnce()
    {
        using var host = Host();
        float v = 0;
        int steps = 0, completes = 0, kills = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++).OnKill(() => kills++);
        // 21 frames are 2.625 s, or 10.5 loops of 0.25 s. The running loop is the eleventh, a
        // forward one, which is why completion lands on 1; the second `Kill` finds the tween dead
        // and calls nothing.
        host.Steps(21);          // 10 loops and a bit
        Assert.Equal(10, steps);
        Assert.True(t.IsActive);
        t.Kill(complete: true);
        t.Kill(complete: true);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.Equal(1f, v);     // end of the current (forward) loop
        Assert.False(t.IsActive);
    }

    [Fact]
    public void SequenceOrdersAppendJoinInsertIntervalsAndCallbacks()
    {
        using var host = Host();
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        // On the timeline `a` runs from 0 to 0.5 with `b` joined from 0 to 0.25, the interval
        // lasts to 0.75, and `c` runs to 1. The inserted tween sits at 0.125 and waits 0.5 more,
        // so it moves `b` between 0.625 and 0.75 and doesn't lengthen the whole.
        var s = Tween.Sequence()
            .AppendCallback(() => log.Add($"start@{Time.Now}"))
            .Append(Tween.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"a@{Time.Now}")))
            .Join(Tween.To(() => b, x => b = x, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"mid@{Time.Now}"))
            .Append(Tween.To(() => c, x => c = x, 1f, 0.25f).SetEase(Ease.Linear))
            .Insert(0.125f, Tween.To(() => b, x => b = x, 5f, 0.125f).SetEase(Ease.Linear).SetDelay(0.5f))
            .OnComplete(() => log.Add($"end@{Time.Now}"));
        Assert.Equal(1.0, s.Duration, 6);
        host.Step();
        Assert.Equal((0.25f, 0.5f), (a, b));
        host.Step();
        Assert.Equal((0.5f, 1f, 0f), (a, b, c));
        host.Steps(3);
        Assert.Equal(1f, b);     // the inserted tween is still in its own delay
        host.Step();
        Assert.Equal((5f, 0f), (b, c));
        host.Step();
        Assert.Equal(0.5f, c);
        host.Steps(3);
        // A callback at position 0 fires in the first frame that advances the sequence, hence
        // 0.125.
        Assert.Equal(new[] { "start@0.125", "a@0.5", "mid@0.75", "end@1" }, log);
        Assert.Equal(1f, c);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// Endless loops of no length would never use up any time, so -1 must give the same result as
    /// 1: the end value, one completion and nothing left in the engine. The two calls are the
    /// sequence's and the delayed one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void ZeroLengthTweensAndSequencesLandAtOnce(int loops)
    {
        using var host = Host();
        float v = 0;
        int ends = 0, calls = 0;
        Tween.To(() => v, x => v = x, 4f, 0f).SetLoops(loops).OnComplete(() => ends++);
        Tween.Sequence().AppendCallback(() => calls++).SetLoops(loops);
        Tween.DelayedCall(0, () => calls++);
        host.Steps(3);
        Assert.Equal((4f, 1, 2), (v, ends, calls));
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void KillingASequenceWithCompletionRunsItsEndActionOnce()
    {
        using var host = Host();
        float v = 0;
        int ends = 0, last = 0;
        var s = Tween.Sequence()
            .Append(Tween.To(() => v, x => v = x, 3f, 1f))
            .AppendCallback(() => last++)
            .OnComplete(() => ends++);
        host.Step();
        // Completing early skips 0.875 s of the tween but still sets its end value and runs the
        // callback appended behind it.
        s.Kill(complete: true);
        s.Kill(complete: true);
        host.Steps(10);
        Assert.Equal((1, 1, 3f), (ends, last, v));

        // Completed naturally, then killed with completion: still once.
        int ends2 = 0;
        // Without auto-kill the finished sequence stays alive, so the later `Kill` really meets a
        // completed one.
        var s2 = Tween.Sequence().AppendInterval(0.25f).OnComplete(() => ends2++).SetAutoKill(false);
        host.Steps(3);
        s2.Kill(complete: true);
        Assert.Equal(1, ends2);
    }

    [Fact]
    public void YoyoSequenceOfTweensReturnsToItsStart()
    {
        using var host = Host();
        var p = Vector2.Zero;
        var col = Colour.Black;
        int passes = 0;
        Tween.Sequence()
            .Append(Tween.To(() => p, x => p = x, new Vector2(10, 20), 0.5f))
            .Join(Tween.To(() => col, x => col = x, Colour.White, 0.25f))
            .SetLoops(4, LoopType.Yoyo)
            .OnStepComplete(() => passes++);
        // A pass takes 0.5 s or four frames, so 12 frames end the third, forward pass with `p` at
        // its far end. Sixteen finish the four passes, and the two spare frames show that nothing
        // moves on.
        host.Steps(12);
        Assert.NotEqual(Vector2.Zero, p);
        host.Steps(6);
        Assert.Equal(Vector2.Zero, p);
        Assert.Equal(Colour.Black, col);
        Assert.Equal(4, passes);
    }

    [Fact]
    public void PauseRewindRestartAndComplete()
    {
        using var host = Host();
        float v = 0;
        int rewinds = 0, completes = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3)
            .OnRewind(() => rewinds++).OnComplete(() => completes++).SetAutoKill(false);
        host.Steps(2);
        t.Pause();
        host.Steps(4);
        Assert.Equal(0.25f, v);
        Assert.False(t.IsPlaying);
        t.Play();
        host.Step();
        Assert.Equal(0.375f, v);
        // `Rewind` goes back to the start and stops there, while `Restart` plays on from it,
        // giving 0.125 one frame later.
        t.Rewind();
        Assert.Equal((0f, 1, false), (v, rewinds, t.IsPlaying));
        t.Restart();
        host.Step();
        Assert.Equal(0.125f, v);
        // `Complete` skips the remaining loops. With auto-kill off the tween can be started again,
        // and 24 frames are its three loops of 1 s, which bring the second completion.
        t.Complete();
        Assert.Equal((1f, 1), (v, completes));
        Assert.True(t.IsActive && t.IsComplete);
        t.Restart();
        host.Steps(24);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        using var host = Host();
        Time.TimeScale = 0;
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUnscaledTime();
        host.Steps(4);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void AFaultyTweenIsKilledAndTheOthersGoOn()
    {
        using var host = Host();
        float v = 0;
        var bad = Tween.To(() => throw new InvalidOperationException("getter"), _ => { }, 1f, 1f);
        // `v` reaching 1 shows that the throwing callback didn't cut this tween short; its 0.25 s
        // are simply over by the second step.
        var noisy = Tween.To(() => v, x => v = x, 1f, 0.25f).OnUpdate(() => throw new InvalidOperationException("callback"));
        host.Steps(3);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, v);
        Assert.False(noisy.IsActive);
    }

    [Fact]
    public void TweensDieWithTheirTarget()
    {
        using var host = Host();
        var o = new ScreenObject("o");
        int sets = 0, kills = 0;
        // Three ways of being tied to the object are tried: through its transform, through one of
        // its components, and by `SetTarget` on a sequence.
        var scale = o.Transform.ScaleTo(2f, 1f).OnKill(() => kills++);
        var alpha = 1f;
        var fade = Tween.Fade(o.AddComponent<Host>(), () => alpha, a => { alpha = a; sets++; }, 0f, 1f);
        var seq = Tween.Sequence().Append(o.Transform.MoveXTo(50, 1f)).SetTarget(o);
        host.Step();
        Assert.True(Tween.IsTweening(o.Transform));
        o.Destroy();
        host.Step();   // destroyed at the end of this frame
        // Read after the step in which the destruction happens, since the fade may still write
        // during it.
        int setsBefore = sets;
        host.Steps(3);
        Assert.Equal(setsBefore, sets);
        Assert.False(scale.IsActive || fade.IsActive || seq.IsActive);
        Assert.Equal(1, kills);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void KillByTargetAndNullOrEmpty()
    {
        using var host = Host();
        var t = new ScreenObject("t").Transform;
        float v = 0;
        t.SizeTo(new Vector2(10, 10), 1f);
        t.ScaleTo(3f, 1f).SetEase(Ease.Linear);
        Tween.To(() => v, x => v = x, 1f, 1f);
        // The two tweens made through `t` are counted and land on their end values; the plain
        // value tween has no such target and isn't counted.
        Assert.Equal(2, Tween.Kill(t, complete: true));
        Assert.Equal(new Vector2(10, 10), t.SizeDelta);
        Assert.Equal(new Vector2(3, 3), t.LocalScale);
        Assert.True(Tween.IsNullOrEmpty(null));
        Assert.True(Tween.IsNullOrEmpty(Tween.Sequence()));
        Assert.False(Tween.IsNullOrEmpty(Tween.Sequence().AppendInterval(1)));
        int called = 0;
        Tween.DelayedCall(0.25f, () => called++);
        host.Steps(3);
        Assert.Equal(1, called);
    }

    [Fact]
    public void TextTweenTypesItsEndTextWithScrambledOrOldCharacters()
    {
        using var host = Host();
        string dots = "", sign = "abcd";
        var seen = new List<string>();
        // A loop is three frames for three characters, so each frame shows one more dot. The space
        // given as scramble fills places not typed yet; without it, `sign` keeps its old
        // characters there, as in `WXcd`.
        Tween.Text(() => dots, x => dots = x, "...", 0.375f, " ").SetEase(Ease.Linear).SetLoops(-1).OnUpdate(() => seen.Add(dots));
        Tween.Text(() => sign, x => sign = x, "WXYZ", 0.5f).SetEase(Ease.Linear);
        host.Steps(2);
        Assert.Equal("WXcd", sign);
        host.Steps(2);
        Assert.Equal("WXYZ", sign);
        Assert.Equal(new[] { ".  ", ".. ", "...", ".  " }, seen.Take(4));   // the space scrambles, then it restarts
    }

    [Fact]
    public void EveryEaseStartsAtZeroEndsAtOneAndTheDefaultIsUsed()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            // The range is wider than 0 to 1 to admit eases that overshoot midway.
            Assert.InRange(Easing.Evaluate(e, 0.5f), -0.5f, 1.5f);
        }
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 5);
        using var host = Host();
        float v = 0;
        // No `SetEase` here, so after one of its two frames the value must match `DefaultEase` at
        // 0.5.
        Tween.To(() => v, x => v = x, 1f, 0.25f);
        host.Step();
        Assert.Equal(Easing.Evaluate(Tween.DefaultEase, 0.5f), v, 5);
    }
}
