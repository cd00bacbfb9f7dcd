/*
 * Checks integer tweens, which hand the setter whole values and call it only when the value
 * changes. Each test starts a tween through Tweening.To, advances the host by frames or seconds,
 * and compares the recorded values or call counts. Together they cover endless loops, a single
 * run, counting down, and the ways a tween stops or holds: Kill, a destroyed linked object and a
 * zero time scale.
 */
using Engine.Platform;
using Engine.Tween;

namespace Engine.Tests.Tween;

public class IntTweenTests
{
    // 0.125 s frames are exact in binary, so step boundaries fall on frames exactly.
    private const float Frame = 0.125f;

    [Fact]
    public void EndlessLoop_ZeroToFourOver1_5s_WholeStepsEachAQuarterThenRestartAtZero()
    {
        using var host = new TestHost();
        int step = 0;
        var seen = new List<(int Frame, int Value)>();
        int frame = 0;
        Tweening.To(() => step, v =>
        {
            step = v;
            seen.Add((frame, v));
        }, 4, 1.5f).SetLoops(-1);

        // The setter captures this same frame variable, so each value is recorded with the frame
        // that produced it. The inclusive bound reaches frame 24, at 3 s, where the third loop
        // begins.
        for (frame = 0; frame <= 24; frame++)
        {
            host.Step(Frame);
        }

        // Frame 0 starts the tween at 0; each later frame adds 0.125 s: 3 frames (0.375 s) per step,
        // and at 1.5 s (frame 12) the loop starts again at 0 instead of showing 4.
        Assert.Equal([(0, 0), (3, 1), (6, 2), (9, 3), (12, 0), (15, 1), (18, 2), (21, 3), (24, 0)], seen);
    }

    [Fact]
    public void EndlessLoop_SampledEveryFrameAt60Hz_OnlyWholeValuesZeroToThree()
    {
        using var host = new TestHost();
        int step = 0;
        var values = new List<int>();
        Tweening.To(() => step, v =>
        {
            step = v;
            values.Add(v);
        }, 4, 1.5f).SetLoops(-1);

        // 3.2 s is two loops of 1.5 s plus 0.2 s, short of the 0.375 s a step lasts, so the list
        // ends on the third loop's 0.
        host.StepSeconds(3.2f);

        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0], values);
    }

    [Fact]
    public void Once_RunsToTheEnd_EndValueThenComplete()
    {
        using var host = new TestHost();
        int value = 10;
        var seen = new List<int>();
        IntTween tween = Tweening.To(() => value, v =>
        {
            value = v;
            seen.Add(v);
        }, 13, 0.75f);

        // Three steps over 0.75 s take 0.25 s, or two frames, each. The end comes six frames after
        // the starting one, and the remaining three show that nothing more is set.
        host.StepFrames(10, Frame);

        Assert.Equal([10, 11, 12, 13], seen);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Decreasing_FourToZero_StepsCountFromTheStart()
    {
        using var host = new TestHost();
        int value = 4;
        var seen = new List<int>();
        Tweening.To(() => value, v =>
        {
            value = v;
            seen.Add(v);
        }, 0, 1f);

        // After the starting frame, nine frames add 1.125 s, which passes the 1 s duration and so
        // includes the end value 0.
        host.StepFrames(10, Frame);

        Assert.Equal([4, 3, 2, 1, 0], seen);
    }

    [Fact]
    public void Kill_MidLoop_SetterNeverCalledAgain()
    {
        using var host = new TestHost();
        int step = 0;
        int calls = 0;
        IntTween tween = Tweening.To(() => step, v =>
        {
            step = v;
            calls++;
        }, 4, 1.5f);
        tween.SetLoops(-1);
        // The starting frame sets 0 and the next four add 0.5 s, passing only the step at 0.375 s;
        // hence two calls.
        host.StepFrames(5, Frame);
        int callsAtKill = calls;

        tween.Kill();
        // 30 frames are 3.75 s, more than two full loops, so a tween still running would certainly
        // call the setter.
        host.StepFrames(30, Frame);

        Assert.Equal(2, callsAtKill);
        Assert.Equal(callsAtKill, calls);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void LinkTo_ObjectDestroyed_TweenStops()
    {
        using var host = new TestHost();
        var owner = new Engine.Scenes.SceneObject("owner");
        int calls = 0;
        // 100 steps in 1 s is 12.5 per 0.125 s frame, so a tween that outlived its owner would
        // change the count at once.
        IntTween tween = Tweening.To(() => 0, _ => calls++, 100, 1f);
        tween.LinkTo(owner);
        host.StepFrames(2, Frame);

        owner.Destroy();
        int before = calls;
        host.StepFrames(4, Frame);

        Assert.Equal(before, calls);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Timescale_Zero_TweenHolds()
    {
        using var host = new TestHost();
        int step = 0;
        Tweening.To(() => step, v => step = v, 4, 1f);
        // This frame starts the tween at normal speed before time is stopped, so the test covers a
        // running tween. The 20 frames after it would be 2.5 s at normal speed, well past the 1 s
        // duration.
        host.Step(Frame);

        host.Runtime.Clock.TimeScale = 0f;
        host.StepFrames(20, Frame);

        Assert.Equal(0, step);
    }
}
