/*
 * Checks how ContentMirrors turns the answered address and the mirror setting into an ordered list
 * of base addresses, and how it moves along that list when requests fail. Each list test puts a
 * setting into the static Settings.Current before calling For, which reads it from there. Index 0
 * is the answered address and the mirrors follow in the order of the setting.
 */
using AssetBundleFramework;
using Engine.Platform;

namespace Launcher.Tests.Versioning;

public sealed class ContentMirrorsTests
{
    private const string Answered = "http://cdn-a.example/res/";

    /// <summary>
    /// The setting may be a JSON array or a plain list split at commas or spaces, and each address
    /// ends up with one trailing slash. A JSON array without its closing bracket gives no mirrors
    /// at all, not even the address that could be read.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { Answered })]
    [InlineData("", new[] { Answered })]
    [InlineData("[\"http://cdn-b.example/res\", \"https://cdn-c.example/res/\"]", new[] { Answered, "http://cdn-b.example/res/", "https://cdn-c.example/res/" })]
    [InlineData("http://cdn-b.example/res/, http://cdn-c.example/res", new[] { Answered, "http://cdn-b.example/res/", "http://cdn-c.example/res/" })]
    // The answered address again, a file path, a relative one and a duplicate are left out.
    [InlineData("http://cdn-a.example/res/ /srv/res ftp://cdn-b.example/ res/ http://cdn-d.example/ http://cdn-d.example", new[] { Answered, "http://cdn-d.example/" })]
    [InlineData("[\"http://cdn-b.example/\"", new[] { Answered })]
    public void For_ReadsTheSettingAfterTheAnsweredAddress(string? setting, string[] expected)
    {
        Settings.Current = new Settings { [ContentMirrors.Setting] = setting };

        ContentMirrors mirrors = ContentMirrors.For(Answered);

        Assert.Equal(expected, Enumerable.Range(0, mirrors.Count).Select(mirrors.Base));
    }

    /// <summary>
    /// When the answer ends in versions/1.0.4/, that tail is added to a mirror unless the mirror
    /// already has it. With a further segment behind the version, or no version after versions/,
    /// the mirror is used as it was set.
    /// </summary>
    [Theory]
    [InlineData("http://cdn-a.example/res/versions/1.0.4/", "http://cdn-b.example/res", "http://cdn-b.example/res/versions/1.0.4/")]
    [InlineData("http://cdn-a.example/res/versions/1.0.4/", "http://cdn-b.example/res/versions/1.0.4/", "http://cdn-b.example/res/versions/1.0.4/")]
    [InlineData("http://cdn-a.example/res/versions/1.0.4/x/", "http://cdn-b.example/res/", "http://cdn-b.example/res/")]
    [InlineData("http://cdn-a.example/versions/", "http://cdn-b.example/res/", "http://cdn-b.example/res/")]
    public void For_AnswerNamesAKeptVersion_EachMirrorIsAskedForTheSameVersion(string answered, string setting, string expected)
    {
        Settings.Current = new Settings { [ContentMirrors.Setting] = setting };

        ContentMirrors mirrors = ContentMirrors.For(answered);

        Assert.Equal([answered, expected], Enumerable.Range(0, mirrors.Count).Select(mirrors.Base));
    }

    [Fact]
    public void MoveOn_GoesRoundTheAddresses_AndSaysNoOnceEachFailedTheRequest()
    {
        Settings.Current = new Settings { [ContentMirrors.Setting] = "http://cdn-b.example/,http://cdn-c.example/" };
        ContentMirrors mirrors = ContentMirrors.For(Answered);

        Assert.True(mirrors.MoveOn(0, 1, "a.ab", "refused"));
        Assert.Equal(1, mirrors.Current);
        // A request still in flight on the address given up on does not move the others back.
        Assert.True(mirrors.MoveOn(0, 1, "b.ab", "refused"));
        Assert.Equal(1, mirrors.Current);
        Assert.True(mirrors.MoveOn(1, 2, "a.ab", "refused"));
        // With three addresses, the third failed try of a.ab leaves none to ask, so the answer is
        // no. The current address still goes round from 2 to 0, where later requests begin.
        Assert.False(mirrors.MoveOn(2, 3, "a.ab", "refused"));
        Assert.Equal(0, mirrors.Current);
    }

    /// <summary>
    /// Another address is worth asking when the server could not be reached or answered 500 or 503.
    /// A 404 or a body that could not be processed does not lead to a move.
    /// </summary>
    [Theory]
    [InlineData(Engine.Net.WebRequestResult.ConnectionError, 0, true)]
    [InlineData(Engine.Net.WebRequestResult.ProtocolError, 503, true)]
    [InlineData(Engine.Net.WebRequestResult.ProtocolError, 500, true)]
    [InlineData(Engine.Net.WebRequestResult.ProtocolError, 404, false)]
    [InlineData(Engine.Net.WebRequestResult.DataProcessingError, 200, false)]
    public void MayMoveOn_ConnectionFailuresAndServerErrorsOnly(Engine.Net.WebRequestResult result, long code, bool expected) =>
        Assert.Equal(expected, ContentMirrors.MayMoveOn(result, code));
}
