/*
 * Checks which texts LinkOpener turns into a launched link. A row whose second value is null must
 * be refused, logged and launch nothing.
 */
using Duoform.Game.core;

namespace Duoform.Game.Tests.core;

public sealed class LinkOpenerTests : GameTest
{
    [Theory]
    [InlineData("https://example.org/page", "https://example.org/page")]
    [InlineData(" http://example.org ", "http://example.org/")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("--help", null)]
    [InlineData("https://example.org/a\nb", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Open_LaunchesOnlyWebAddresses_AndLogsTheRest(string? url, string? launched)
    {
        bool opened = LinkOpener.Open(url);

        Assert.Equal(launched is not null, opened);
        Assert.Equal(launched is null ? Array.Empty<string>() : new[] { launched }, OpenedLinks);
        Assert.Equal(launched is null, Logs.Contains("was not opened"));
    }

    [Fact]
    public void StorePage_IsAWebAddress()
    {
        Assert.True(LinkOpener.IsOpenable(GameLinks.StorePage, out _));
    }
}
