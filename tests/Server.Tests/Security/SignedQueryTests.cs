/*
 * Checks how a raw query string is split into values: a plus sign stays a plus, percent escapes
 * are decoded, and a key without a value is present but empty, while an absent key gives null.
 */
using Launcher.Server.Security;

namespace Server.Tests.Security;

public sealed class SignedQueryTests
{
    [Fact]
    public void Parse_RawQuery_KeepsPlusAndDecodesPercent()
    {
        SignedQuery query = SignedQuery.Parse("?sign=ab+c/d&ngister=x+y==&device_id=_deviceId_1%2F2%20x&user_id=&flag");

        Assert.Equal("ab+c/d", query["sign"]);
        Assert.Equal("x+y==", query["ngister"]);
        Assert.Equal("_deviceId_1/2 x", query["device_id"]);
        Assert.Equal("", query["user_id"]);
        Assert.Equal("", query["flag"]);
        Assert.Null(query["yid"]);
        Assert.Empty(query.DuplicateKeys);
    }
}
