/*
 * Pins down what ListenAddresses.Problem answers for a --urls value: null when every address can
 * be listened on, otherwise a text that starts with "--urls: " and says which address is wrong and
 * why.
 */
using Launcher.Server.Hosting;

namespace Server.Tests.Hosting;

public sealed class ListenAddressesTests
{
    /// <summary>
    /// Null stands for no value given and is no problem. A missing port, a wildcard host and an
    /// uppercase scheme pass too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("http://127.0.0.1:5000")]
    [InlineData("https://0.0.0.0:443;http://localhost:0")]
    [InlineData("http://*:8080")]
    [InlineData("http://+:8080/")]
    [InlineData("http://[::1]:5000")]
    [InlineData("http://[::]")]
    [InlineData("HTTP://game.example")]
    [InlineData("http://unix:/run/game.sock")]
    public void Problem_AddressesKestrelServes_None(string? urls) => Assert.Null(ListenAddresses.Problem(urls));

    /// <summary>
    /// In the last row the first address is valid, so the text must name the second: checking
    /// cannot stop at the first entry. 70000 is a number but lies above 65535, the highest port.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5000", "'127.0.0.1:5000' has no scheme")]
    [InlineData("http://127.0.0.1:abc", "'http://127.0.0.1:abc' has the port 'abc'")]
    [InlineData("http://127.0.0.1:70000", "has the port '70000'")]
    [InlineData("http://127.0.0.1:", "ends in ':' without a port")]
    [InlineData("http://:5000", "names no host")]
    [InlineData("ftp://127.0.0.1:21", "has the scheme 'ftp'")]
    [InlineData("http://::1:5000", "in brackets")]
    [InlineData("http://[::1:5000", "without its closing ']'")]
    [InlineData("http://127.0.0.1:5000;127.0.0.1:5001", "'127.0.0.1:5001' has no scheme")]
    public void Problem_AnUnusableAddress_NamesItAndWhy(string urls, string expected)
    {
        string? problem = ListenAddresses.Problem(urls);

        Assert.NotNull(problem);
        Assert.StartsWith("--urls: ", problem);
        Assert.Contains(expected, problem);
    }
}
