/*
 * Checks that the current runtime, its settings and its log listeners follow the flow of
 * execution: a thread or task started by a runtime's code reaches that runtime, while code outside
 * the flow reaches none. Native messages make this visible, since Send takes no runtime argument
 * and has to find its queue through the flow. The tests cut the flow with
 * ExecutionContext.SuppressFlow where they need a thread that inherits nothing.
 */
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Tests.Platform;

/// <summary>Two engines in one process, each on its own thread, as two tests running side by side.</summary>
public sealed class CurrentRuntimeTests
{
    public sealed class Listener : Component
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// Send names this method in a string, so renaming it breaks delivery without a compile
        /// error.
        /// </summary>
        public void onText(string text) => Received.Add(text);
    }

    [Fact]
    public void TwoRuntimes_EachThreadReachesItsOwn_AndMessagesFromItsWorkReachOnlyIt()
    {
        using var ready = new Barrier(2);
        (List<string> Received, string SettingSeen, int OtherQueue)[] results = new (List<string>, string, int)[2];

        // Both engines exist before either sends; a failing side must not leave the other waiting forever.
        void Meet() => Assert.True(ready.SignalAndWait(TimeSpan.FromMinutes(1)), "the other engine never got there");

        void Run(int index)
        {
            using var host = new TestHost(settings: new Settings { ["which"] = "runtime " + index });
            Listener listener = new SceneObject("QK").AddComponent<Listener>();
            Meet();

            // Work started by this runtime's code sends from a pool thread: the runtime flows with it.
            Task.Run(() => NativeMessages.Send("QK", "onText", "from " + index)).Wait();
            // Neither side steps before both have sent, so a message that went to the wrong engine
            // would already be waiting there and show up in the results.
            Meet();
            host.Step();

            results[index] = (listener.Received, Settings.Current.GetString("which", ""), host.Runtime.NativeMessages.PendingCount);
        }

        var errors = new Exception?[2];
        // An exception that escapes a raw thread ends the process, so each side's failure is
        // caught and compared after the joins.
        var threads = new[] { new Thread(() => errors[0] = Record.Exception(() => Run(0))), new Thread(() => errors[1] = Record.Exception(() => Run(1))) };
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        // Checked first, because a side that failed leaves its results entry at the default, with
        // a null list.
        Assert.Equal([null, null], errors);
        Assert.Equal(["from 0"], results[0].Received);
        Assert.Equal(["from 1"], results[1].Received);
        Assert.Equal("runtime 0", results[0].SettingSeen);
        Assert.Equal("runtime 1", results[1].SettingSeen);
        Assert.All(results, r => Assert.Equal(0, r.OtherQueue));
    }

    [Fact]
    public void CodeThatNoRuntimeReaches_IsToldSo()
    {
        using var host = new TestHost();
        Exception? seen = null;
        // A new thread normally inherits the starter's execution context, and the host's runtime
        // would come along with it.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => seen = Record.Exception(() => NativeMessages.Send("QK", "onText", "lost")));
            thread.Start();
            thread.Join();
        }

        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(0, host.Runtime.NativeMessages.PendingCount);
    }

    [Fact]
    public async Task Log_Listener_HearsItsOwnFlowAndTheWorkItStarts_NotOthers()
    {
        var sink = new MemoryLogSink();
        using (Log.Listen(sink))
        {
            Log.Info("mine");
            await Task.Run(() => Log.Info("my task"));
            // The block contains no await, because the flow has to be restored on the thread that
            // suppressed it.
            using (ExecutionContext.SuppressFlow())
            {
                var other = new Thread(() => Log.Info("someone else's"));
                other.Start();
                other.Join();
            }
        }

        Log.Info("after the scope");

        // The exact list covers both directions: the task's line is heard, while the detached
        // thread's line and the one after the scope are not.
        Assert.Equal(["mine", "my task"], sink.Entries.Select(e => e.Text));
    }
}
