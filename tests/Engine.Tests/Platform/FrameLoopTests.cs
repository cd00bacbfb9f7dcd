using System.Diagnostics;
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Tests.Platform;

/// <summary>
/// The real-time loop: frames on fixed steps, and one frame more between two steps when a timer falls
/// due or a native message arrives, and one when new components wait for their start. At one frame a
/// second, work that waits for the step shows as a frame time of a whole second; the early frame
/// comes long before it.
/// </summary>
public sealed class FrameLoopTests
{
    public sealed class Probe : Component
    {
        public string Mode { get; set; } = "";

        public FrameLoop? Loop { get; set; }

        public int? FiredAtFrame { get; private set; }

        public bool FiredEarly { get; private set; }

        public void Fire()
        {
            FiredAtFrame = EngineRuntime.Current.Clock.FrameCount;
            FiredEarly = Loop!.FrameIsEarly;
            AppInfo.Quit();
        }

        public void onPing(string text) => Fire();

        protected override void OnStart()
        {
            switch (Mode)
            {
                case "delayed call":
                    CallLater(nameof(Fire), 0.02f);
                    break;
                case "timed routine":
                    StartRoutine(WaitThenFire());
                    break;
                case "component made by a delayed call":
                    CallLater(nameof(MakeStarter), 0.02f);
                    break;
                case "native message":
                    // From another thread, as the native side sends: it may arrive during this frame or during the wait.
                    Task.Run(() => NativeMessages.Send("probe", nameof(onPing), ""));
                    break;
            }
        }

        public void MakeStarter() => new SceneObject("made").AddComponent<Starter>().Probe = this;

        private System.Collections.IEnumerator WaitThenFire()
        {
            yield return new Engine.Routines.WaitForSeconds(0.02f);
            Fire();
        }
    }

    public sealed class Starter : Component
    {
        public Probe? Probe { get; set; }

        protected override void OnStart() => Probe?.Fire();
    }

    /// <summary>Makes a new component every frame.</summary>
    public sealed class Spawner : Component
    {
        protected override void OnUpdate() => new SceneObject("spawned").AddComponent<Starter>();
    }

    /// <summary>Sends itself a message every frame and counts the frames.</summary>
    public sealed class Chatter : Component
    {
        public void onPing(string text)
        {
        }

        protected override void OnUpdate() => NativeMessages.Send("chatter", nameof(onPing), "");
    }

    [Theory]
    [InlineData("delayed call", 2)]
    [InlineData("timed routine", 2)]
    [InlineData("native message", 2)]
    // The delayed call runs in frame 2, early; the component it makes starts in frame 3, early too.
    [InlineData("component made by a delayed call", 3)]
    public void WorkBetweenSteps_RunsInAnEarlyFrame(string mode, int frame)
    {
        using var host = new TestHost();
        host.Runtime.Application.TargetFrameRate = 1;
        Probe probe = new SceneObject("probe").AddComponent<Probe>();
        probe.Mode = mode;

        probe.Loop = new FrameLoop(host.Runtime) { FrameLimit = 5 };
        probe.Loop.Run();

        Assert.Equal(frame, probe.FiredAtFrame);
        // The frame the work ran in started between two steps, not on the next one-second step.
        Assert.True(probe.FiredEarly, "fired on the step");
    }

    [Fact]
    public void MessagesEveryFrame_AtMostOneEarlyFramePerStep()
    {
        using var host = new TestHost();
        host.Runtime.Application.TargetFrameRate = 20;
        new SceneObject("chatter").AddComponent<Chatter>();
        const int Frames = 40;

        var elapsed = Stopwatch.StartNew();
        new FrameLoop(host.Runtime) { FrameLimit = Frames }.Run();

        // Without the bound every frame would follow the last at once (a busy loop): 40 frames in no time.
        double steps = (Frames / 2) - 1;
        Assert.True(elapsed.Elapsed.TotalSeconds >= steps / 20, $"{Frames} frames took {elapsed.Elapsed.TotalSeconds:F3} s");
    }

    [Fact]
    public void NewComponentsAndMessagesEveryFrame_AtMostTwoEarlyFramesPerStep()
    {
        using var host = new TestHost();
        host.Runtime.Application.TargetFrameRate = 20;
        new SceneObject("chatter").AddComponent<Chatter>();
        new SceneObject("spawner").AddComponent<Spawner>();
        const int Frames = 60;

        var elapsed = Stopwatch.StartNew();
        new FrameLoop(host.Runtime) { FrameLimit = Frames }.Run();

        // Each step may bring two early frames at most: one for the message, one for the new component.
        double steps = (Frames / 3) - 1;
        Assert.True(elapsed.Elapsed.TotalSeconds >= steps / 20, $"{Frames} frames took {elapsed.Elapsed.TotalSeconds:F3} s");
    }
}
