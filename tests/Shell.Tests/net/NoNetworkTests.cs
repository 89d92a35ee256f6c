/*
 * Checks what the HttpClient component does with a message when the host reports no network. Two
 * handlers on the same message record the delivered value and the result of each attempt, and
 * advancing the host's clock gives retries the chance to happen.
 */
using Game.Hotfix;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using HttpClient = Game.Hotfix.HttpClient;

namespace Shell.Tests.net;

[Collection(ProcessWide.Name)]
public sealed class NoNetworkTests : IDisposable
{
    private readonly ShellTestHost _host = new(network: NetworkAccess.None);
    private readonly HttpClient _client;

    public NoNetworkTests()
    {
        _host.Configure();
        _client = _host.Host.World.CreateObject("http").AddComponent<HttpClient>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first attempt fails and each of the three one-second steps allows one Interval1 retry,
    /// so a queued message makes 1 + 3 = 4 calls. An unqueued one stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void Without_network_a_message_fails_with_NoInternet_and_only_a_queued_one_retries(bool enqueue, int expectedCalls)
    {
        var calls = new List<object?>();
        var msg = new HttpRequestMsg { ProtoId = "p", Url = "http://127.0.0.1:9/", IsEnqueue = enqueue, RetryMode = ERequestRetryMode.Interval1 };
        msg.HandleResponse += calls.Add;
        var results = new List<EHttpRequestResult>();
        msg.HandleResponse += _ => results.Add(msg.ResultCode);

        Assert.False(_client.HasNetwork());
        _client.Request(msg);
        for (var i = 0; i < 3; i++)
            _host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(expectedCalls, calls.Count);
        Assert.All(calls, Assert.Null);
        Assert.All(results, r => Assert.Equal(EHttpRequestResult.NoInternet, r));
    }
}
