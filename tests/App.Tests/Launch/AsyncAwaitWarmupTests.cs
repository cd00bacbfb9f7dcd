using Launcher.App;

namespace App.Tests.Launch;

/// <summary>
/// The warm-up reaches into the runtime's async builders by name: on a runtime where that name or
/// an awaiter moved, it would quietly compile nothing, and the start would pay for the JIT again.
/// </summary>
public sealed class AsyncAwaitWarmupTests
{
    [Fact]
    public void CompileAhead_FindsAndCompilesEveryListedAwait()
    {
        Assert.True(AsyncAwaitWarmup.Count > 0);
        Assert.Equal(AsyncAwaitWarmup.Count, AsyncAwaitWarmup.CompileAhead());
    }
}
