/*
 * Requests each static text page with a package name and checks the HTML that comes back, with a
 * fresh server for each route.
 */
using System.Net;

namespace Server.Tests.Pages;

public sealed class PageEndpointsTests
{
    [Theory]
    [InlineData("/private", "Privacy policy")]
    [InlineData("/user", "User agreement")]
    [InlineData("/help_center", "Help centre")]
    public async Task Get_Page_HtmlNamingThePackageEncoded(string route, string title)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.Client.GetAsync(route + "?package_name=com.example.<game>");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        string html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<h1>" + title + "</h1>", html);
        // The package name comes from the query string, so its angle brackets must reach the page
        // as entities and never as a tag.
        Assert.Contains("com.example.&lt;game&gt;", html);
        Assert.DoesNotContain("<game>", html);
    }
}
