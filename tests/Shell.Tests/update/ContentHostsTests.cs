using Game.Hotfix;

namespace Shell.Tests.update;

public sealed class ContentHostsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/content", true)]
    [InlineData("https://cdn.example.test/game/content/", true)]
    [InlineData("http://127.0.0.1/content?token=1", false)]
    [InlineData("http://127.0.0.1/content?", false)]
    [InlineData("http://127.0.0.1/content#part", false)]
    [InlineData("http://user@127.0.0.1/content", false)]
    [InlineData("ftp://127.0.0.1/content", false)]
    [InlineData("/content", false)]
    public void A_content_url_is_an_absolute_http_url_without_query_fragment_or_user_information(string url, bool taken)
    {
        Assert.Equal(taken, ContentHosts.IsContentUrl(url));
        Assert.Equal(taken, ContentHosts.Read("http://127.0.0.1:9/content", [url]).Count == 2);
    }
}
