/*
 * Checks float tweens by stepping a test host with fixed frame times and recording what the setter
 * receives. Tweening.To takes a getter, a setter, an end value and a duration, and the host's
 * frames then drive the tween. The frame times are exact in binary, so the recorded values can be
 * compared for equality.
 */
using Engine.Platform;
using Engine.Tween;

namespace Engine.Tests.Tween;

public class FloatTweenTests
{
    [Fact]
    public void Linear_OverOneSecond_ValueProportionalToElapsedTime()
    {
        using var host = new TestHost();
        float value = 2f;
        var seen = new List<float>();
        Tweening.To(() => value, v =>
        {
            value = v;
            seen.Add(v);
        }, 6f, 1f);

        // The first frame shows the start value 2 and each later one adds 4 * 0.25 = 1, so the
        // fifth reaches 6 and the sixth must not call the setter.
        host.StepFrames(6, 0.25f);

        Assert.Equal([2f, 3f, 4f, 5f, 6f], seen);
    }

    [Fact]
    public void Loops_Two_SecondRepetitionRestartsAtStartThenCompletes()
    {
        using var host = new TestHost();
        float value = 0f;
        var seen = new List<float>();
        FloatTween tween = Tweening.To(() => value, v =>
        {
            value = v;
            seen.Add(v);
        }, 1f, 0.5f);
        tween.SetLoops(2);

        // One loop is 0.5 / 0.125 = 4 frames. The fifth frame, at 0.5 s, shows 0 and not 1; only
        // the ninth, at the end of the last loop, shows the end value.
        host.StepFrames(9, 0.125f);

        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f], seen);
        Assert.True(tween.IsComplete);
        Assert.Equal(2, tween.CompletedLoops);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void SetLoops_ZeroOrBelowMinusOne_Throws(int loops)
    {
        using var host = new TestHost();
        var tween = new FloatTween(() => 0f, _ => { }, 1f, 1f);

        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(loops));
    }
}
