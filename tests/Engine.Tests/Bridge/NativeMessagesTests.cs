/*
 * Checks that NativeMessages.Send holds messages for named scene objects until the host steps a
 * frame, and then calls the named method on the main thread. Each test puts a Listener on a scene
 * object, sends, steps the host and reads what was recorded or logged.
 */
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Tests.Bridge;

public sealed class NativeMessagesTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Listener : Component
    {
        public List<string> Received { get; } = [];

        public int Threads { get; private set; }

        public void onText(string text)
        {
            Received.Add(text);
            // Each call overwrites the id, so it tells the thread of the latest onText call;
            // onPing leaves it alone.
            Threads = Environment.CurrentManagedThreadId;
        }

        public void onPing() => Received.Add("ping");
    }

    [Fact]
    public void Send_FromOtherThreadsArrivesInOrderOnTheMainThreadNextFrame()
    {
        Listener listener = new SceneObject("QK").AddComponent<Listener>();
        Thread sender = new(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                NativeMessages.Send("QK", "onText", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            // onPing takes no parameter, so the call is still made without the payload. Sent last,
            // it must be recorded after "99".
            NativeMessages.Send("QK", "onPing", "dropped payload");
        });
        sender.Start();
        // Once the thread has ended all 101 messages are sent, so the empty list shows that they
        // wait for Step, not that the sender was slow.
        sender.Join();
        Assert.Empty(listener.Received);

        _host.Step();

        Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("ping"), listener.Received);
        Assert.Equal(_host.Runtime.MainThreadId, listener.Threads);
    }

    /// <summary>
    /// Three ways to miss: no object of that name, an active object without the method, and an
    /// inactive object that does have the method.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "onText")]
    [InlineData("QK", "onMissing")]
    [InlineData("Hidden", "onText")]
    public void Send_UnknownObjectOrMethodWarnsAndIsDropped(string objectName, string method)
    {
        new SceneObject("QK").AddComponent<Listener>();
        var hidden = new SceneObject("Hidden");
        Listener hiddenListener = hidden.AddComponent<Listener>();
        hidden.SetActive(false);
        var sink = new MemoryLogSink();
        IDisposable listening = Log.Listen(sink);
        try
        {
            NativeMessages.Send(objectName, method, "x");
            _host.Step();
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(method, StringComparison.Ordinal));
            Assert.Empty(hiddenListener.Received);
        }
        finally
        {
            listening.Dispose();
        }
    }
}
