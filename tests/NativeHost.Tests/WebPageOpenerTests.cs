/*
 * Checks how a web address is turned into a start command for the platform's opener, without
 * starting a program. `BuildStartInfo` takes the platform as an argument, so all three systems are
 * tested on any machine. It answers null for anything that isn't a web address.
 */
using System.Runtime.InteropServices;

namespace NativeHost.Tests;

public class WebPageOpenerTests
{
    public static TheoryData<string, string> Platforms => new()
    {
        { "LINUX", "xdg-open" },
        { "OSX", "open" },
        { "WINDOWS", "explorer.exe" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void BuildStartInfo_WebAddress_PassesItAsOneArgumentWithoutShell(string platform, string program)
    {
        // Contains `&`, `;`, spaces and `$(...)`, which a shell would interpret. As a single entry
        // of the argument list they remain part of the address.
        const string url = "https://h5.example/private?a=1&b=$(rm -rf ~);echo";

        var info = WebPageOpener.BuildStartInfo(url, OSPlatform.Create(platform));

        Assert.NotNull(info);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Single(info.ArgumentList);
        // Compares the beginning only, so the rest may be passed on in escaped form.
        Assert.StartsWith("https://h5.example/private?a=1&b=", info.ArgumentList[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    [InlineData(null)]
    public void BuildStartInfo_NotAWebAddress_IsRefused(string? url)
    {
        Assert.Null(WebPageOpener.BuildStartInfo(url, OSPlatform.Linux));
    }
}
