/*
 * Checks that a device id is stable and does not expose the machine id it is built from. Derive is
 * tested with fixed machine, user and package values, and ForThisMachine with those of the running
 * machine.
 */
namespace NativeHost.Tests;

public class DeviceIdentityTests
{
    [Fact]
    public void Derive_SameInputs_IsStableAndHidesTheMachineId()
    {
        string a = DeviceIdentity.Derive("0123456789abcdef0123456789abcdef", "alice", "com.example.game");
        string b = DeviceIdentity.Derive("0123456789abcdef0123456789abcdef", "alice", "com.example.game");

        Assert.Equal(a, b);
        Assert.Matches("^[0-9a-f]{32}$", a);
        // The sample machine id is this 16-character run twice, so even half of it showing through
        // would fail.
        Assert.DoesNotContain("0123456789abcdef", a, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("other-machine", "alice", "com.example.game")]
    [InlineData("0123456789abcdef0123456789abcdef", "bob", "com.example.game")]
    [InlineData("0123456789abcdef0123456789abcdef", "alice", "com.example.other")]
    public void Derive_AnyInputChanged_GivesAnotherId(string machine, string user, string package)
    {
        // Rows change one input at a time, so leaving any of the three out of the derivation would
        // make one row match the baseline.
        string baseline = DeviceIdentity.Derive("0123456789abcdef0123456789abcdef", "alice", "com.example.game");

        Assert.NotEqual(baseline, DeviceIdentity.Derive(machine, user, package));
    }

    [Fact]
    public void ForThisMachine_TwoCalls_GiveTheSameId()
    {
        Assert.Equal(DeviceIdentity.ForThisMachine("com.example.game"), DeviceIdentity.ForThisMachine("com.example.game"));
    }
}
