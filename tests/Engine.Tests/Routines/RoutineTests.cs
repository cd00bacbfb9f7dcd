/*
 * Pins down in which frame a routine resumes after each kind of yield, and how a routine ends when
 * its owner is destroyed or it throws. The constructor builds a headless-style host and a Probe
 * that owns the routines; the tests start iterators on it and advance time by stepping the host.
 * The iterators append to _log or store a frame number, which the test then compares with the
 * expected order or frame. CallLater is checked through Probe's journal instead.
 */
using System.Collections;
using Engine.Platform;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Probe _owner;
    private readonly List<string> _log = [];

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Probe>();
        // One frame runs here so that the probe's start and first update are over before a test
        // starts a routine or counts updates.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Flag : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// StartRoutine runs the iterator up to its first yield before returning, so "step0" is logged
    /// without a Step. Each null then costs one frame.
    /// </summary>
    [Fact]
    public void StartRoutine_FirstStepRunsNowAndNullWaitsExactlyOneFrame()
    {
        _owner.StartRoutine(Frames());
        Assert.Equal(["step0"], _log);
        _host.Step();
        Assert.Equal(["step0", "step1"], _log);
        _host.Step();
        Assert.Equal(["step0", "step1", "step2"], _log);

        IEnumerator Frames()
        {
            _log.Add("step0");
            yield return null;
            _log.Add("step1");
            yield return null;
            _log.Add("step2");
        }
    }

    /// <summary>
    /// The delay is rounded up to whole frames: with 0.3 s frames and a 0.5 s wait, 0.3 is too
    /// short and 0.6 is enough, so it resumes in frame 2. In the first two cases the frames add up
    /// to the delay itself, so accumulated float error must not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(1f / 60f, 0.2f, 12)]
    [InlineData(0.3f, 0.5f, 2)]
    public void WaitForSeconds_ResumesInTheFirstFrameAtOrAfterTheDelay(float delta, float wait, int expectedFrames)
    {
        int startFrame = _host.FrameCount;
        // Stays -1 if the routine never resumes, which makes the difference below negative and
        // fails the test.
        int resumedFrame = -1;
        _owner.StartRoutine(Wait());
        _host.StepFrames(expectedFrames + 3, delta);
        Assert.Equal(expectedFrames, resumedFrame - startFrame);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(wait);
            resumedFrame = _host.FrameCount;
        }
    }

    [Fact]
    public void WaitForSeconds_UsesScaledTime()
    {
        _host.Runtime.Clock.TimeScale = 0.5f;
        bool done = false;
        _owner.StartRoutine(Wait());
        // At half speed 0.9 s of frames is 0.45 s of scaled time, short of the 0.5 s wait; the
        // further 0.2 s brings it to 0.55 s.
        _host.StepSeconds(0.9f, 0.1f);
        Assert.False(done);
        _host.StepSeconds(0.2f, 0.1f);
        Assert.True(done);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            done = true;
        }
    }

    [Fact]
    public void Operation_ResumesOnTheFrameAfterItCompletes()
    {
        var op = new Flag();
        _owner.StartRoutine(WaitOp());
        _host.StepFrames(5);
        Assert.Empty(_log);
        // Set between frames, so the next Step is the first that can see it.
        op.IsDone = true;
        _host.Step();
        Assert.Equal(["resumed"], _log);

        IEnumerator WaitOp()
        {
            yield return op;
            _log.Add("resumed");
        }
    }

    // Completes on another thread once the frame has asked to be woken by it.
    private sealed class CompletesWhenAwaited : ISignalingOperation
    {
        /// <summary>
        /// Volatile because a pool thread writes it while the thread running the frame reads it.
        /// </summary>
        private volatile bool _done;

        public bool IsDone => _done;

        public void SignalOnCompletion(CompletionSignal signal)
        {
            // An operation that has already completed signals at once; otherwise a frame that
            // waits on the signal would get no wake-up from it.
            if (_done)
            {
                signal.Set();
                return;
            }

            ThreadPool.QueueUserWorkItem(_ =>
            {
                // Set before the signal, so that a frame woken by it finds IsDone true.
                _done = true;
                signal.Set();
            });
        }
    }

    [Fact]
    public void Operation_CompletedWhileTheFrameWaits_ResumesInTheSameFrame()
    {
        // A long frame, so the budget outlasts the worker threads of a loaded machine.
        _host.Runtime.Application.TargetFrameRate = 1;
        // The chain stores the frame it ended in, and the test steps just once, so all three
        // operations must finish within that one frame.
        int resumedIn = -1;
        _owner.StartRoutine(Chain());
        _host.Step();

        Assert.Equal(_host.FrameCount, resumedIn);

        IEnumerator Chain()
        {
            // Started during a frame: the first frame after this waits for all three in turn.
            yield return null;
            yield return new CompletesWhenAwaited();
            yield return new CompletesWhenAwaited();
            yield return new CompletesWhenAwaited();
            resumedIn = Clock.FrameCount;
        }
    }

    /// <summary>
    /// Operations that are done when yielded cost no frame, however many follow one another, while
    /// null gives up the rest of the frame.
    /// </summary>
    [Fact]
    public void Operation_PlainAndAlreadyDone_ChainRunsInOneFrameButNullStillWaitsAFrame()
    {
        _owner.StartRoutine(Chain());
        _host.Step();
        Assert.Equal(["done ops"], _log);
        _host.Step();
        Assert.Equal(["done ops", "next frame"], _log);

        IEnumerator Chain()
        {
            yield return new Flag { IsDone = true };
            yield return new Flag { IsDone = true };
            _log.Add("done ops");
            yield return null;
            _log.Add("next frame");
        }
    }

    /// <summary>
    /// Both routines run to their first null inside StartRoutine, which gives the first three
    /// entries. A yielded IEnumerator runs as part of the outer routine, so "nested:a" follows
    /// "outer:begin" directly. "solo" was started first and so resumes first. Four frames leave
    /// room to spare, and the log fixes the order but not the frame of each entry.
    /// </summary>
    [Fact]
    public void Nested_RunsInlineAndRoutineHandleCanBeAwaited()
    {
        Routine inner = _owner.StartRoutine(Inner("solo"));
        _owner.StartRoutine(Outer(inner));
        _host.StepFrames(4);
        Assert.Equal(["solo:a", "outer:begin", "nested:a", "solo:b", "nested:b", "outer:after-nested", "outer:after-handle"], _log);

        IEnumerator Inner(string tag)
        {
            _log.Add(tag + ":a");
            yield return null;
            _log.Add(tag + ":b");
        }

        IEnumerator Outer(Routine handle)
        {
            _log.Add("outer:begin");
            yield return Inner("nested");
            _log.Add("outer:after-nested");
            yield return handle;
            _log.Add("outer:after-handle");
        }
    }

    [Fact]
    public void Destroy_StopsTheRoutinesOfItsComponents()
    {
        Routine r = _owner.StartRoutine(Forever());
        _host.StepFrames(2);
        _owner.Owner.Destroy();
        // Counted after Destroy, so one more tick in the following three frames would show up as a
        // difference.
        int count = _log.Count;
        _host.StepFrames(3);
        Assert.Equal(count, _log.Count);
        Assert.True(r.IsFinished);

        IEnumerator Forever()
        {
            while (true)
            {
                _log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void Throwing_RoutineEndsAndTheFrameGoesOn()
    {
        Routine r = _owner.StartRoutine(Throws());
        // The first part ran in StartRoutine up to the null, so the exception is thrown inside
        // this frame and must not escape from Step.
        _host.Step();
        Assert.True(r.IsFinished);
        int updates = _owner.Updates;
        _host.Step();
        Assert.Equal(updates + 1, _owner.Updates);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// As with WaitForSeconds, the delay is rounded up to whole frames: 0.15 s frames reach 0.15
    /// and then 0.3, so a 0.2 s delay fires in frame 2.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 12)]
    [InlineData(0.05f, 4)]
    [InlineData(0.15f, 2)]
    public void CallLater_FiresInTheFirstFrameAtOrAfterTheDelay(float delta, int expectedFrames)
    {
        int scheduledFrame = _host.FrameCount;
        // Drops the entries of the constructor's frame, which were made under an empty Tag.
        Probe.Journal.Clear();
        _owner.Tag = "o";
        _owner.CallLater(nameof(Probe.Ping), 0.2f);
        int fired = -1;
        // Ends at the first ping, or three frames late with fired still -1, which fails the
        // comparison below.
        for (int i = 0; i < expectedFrames + 3 && fired < 0; i++)
        {
            _host.Step(delta);
            if (Probe.Journal.Contains("o:ping"))
            {
                fired = _host.FrameCount;
            }
        }

        Assert.Equal(expectedFrames, fired - scheduledFrame);
        Assert.Single(Probe.Journal, "o:ping");
    }
}
