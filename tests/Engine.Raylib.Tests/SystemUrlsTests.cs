/*
 * Tests which addresses may be handed to the operating system. SystemUrls.Openable returns an http
 * or https address unchanged and null for the other cases here, and OpenAll passes the accepted
 * ones on in order and logs a warning for a refused one.
 */
using Engine.RaylibBackend;
using Engine.Testing;

namespace Engine.Raylib.Tests;

public sealed class SystemUrlsTests
{
    [Theory]
    [InlineData("https://example.invalid/store?id=1", "https://example.invalid/store?id=1")]
    [InlineData("http://127.0.0.1:8080/page", "http://127.0.0.1:8080/page")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("weixin://dl/business", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("example.invalid/page", null)]
    [InlineData("", null)]
    public void Only_absolute_web_addresses_reach_the_system(string url, string? opened)
    {
        Assert.Equal(opened, SystemUrls.Openable(url));
    }

    [Fact]
    public void Refused_addresses_are_logged_and_the_rest_opened()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var opened = new List<string>();

        // The list's Add stands in for the system's opener, so no browser starts.
        SystemUrls.OpenAll(["https://example.invalid/a", "mailto:x@example.invalid", "http://example.invalid/b"], opened.Add);

        Assert.Equal(["https://example.invalid/a", "http://example.invalid/b"], opened);
        Assert.Single(log.Texts(LogKind.Warning));
    }
}
