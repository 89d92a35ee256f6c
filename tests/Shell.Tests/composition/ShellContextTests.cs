/*
 * Checks the life of ShellContext against that of the engine host, and then that the shell's
 * services take their parts from it. The first tests cover who installs the context, when a
 * default is made, and when a second or late one is refused. The others start a ShellTestHost with
 * a context factory that swaps in a recording transfer factory, a key-value bridge or a settings
 * provider, and look for the traces of that part. The current context is static, so each host is
 * disposed before the next is started.
 */
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Engine.State;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;
using TencentMMKV;
using HttpClient = Game.Hotfix.HttpClient;

namespace Shell.Tests.composition;

/// <summary>The shell's context: who builds it, how long it lives, and that the shell takes its parts from it.</summary>
[Collection(ProcessWide.Name)]
public sealed class ShellContextTests
{
    /// <summary>A host as a tool or a bench starts it: no shell context installed.</summary>
    private sealed class BareHost() : EngineTestHost(null);

    [Fact]
    public void The_test_host_installs_a_context_over_each_host_it_starts()
    {
        using var host = new ShellTestHost();
        var first = ShellContext.Current;
        Assert.Same(host.Host, first.Host);
        Assert.Same(host.Host.Clock, first.Clock);
        Assert.Same(host.Host.Paths, first.Paths);
        Assert.IsType<HostWebTransfers>(first.Transfers);

        // Restart replaces the engine host, and the context has to change with it; keeping the
        // first would leave the shell on a disposed host.
        host.Restart();
        Assert.NotSame(first, ShellContext.Current);
        Assert.Same(host.Host, ShellContext.Current.Host);
    }

    [Fact]
    public void A_host_that_installs_none_gets_the_default_context_on_first_use_and_loses_it_with_the_host()
    {
        ShellContext context;
        using (var host = new BareHost())
        {
            // The first read makes the default context, and the two reads after it must return
            // that same object.
            context = ShellContext.Current;
            Assert.Same(host.Host, context.Host);
            Assert.Same(context, ShellContext.Current);
            Assert.Same(context, ShellContext.CurrentOrNone);
        }
        // With no host running the two accessors differ: CurrentOrNone gives null, while Current
        // throws.
        Assert.Null(ShellContext.CurrentOrNone);
        Assert.Throws<InvalidOperationException>(() => ShellContext.Current);
    }

    [Fact]
    public void A_second_context_or_one_over_another_host_is_refused()
    {
        using var host = new ShellTestHost();
        var installed = ShellContext.Current;
        var second = Assert.Throws<InvalidOperationException>(() => ShellContext.Install(new ShellContext(host.Host)));
        Assert.Contains("has a shell context already", second.Message, StringComparison.Ordinal);

        // The old host is kept across the restart so that a context can be built over it while
        // another host is the running one.
        var old = host.Host;
        host.Restart();
        var stale = Assert.Throws<InvalidOperationException>(() => ShellContext.Install(new ShellContext(old)));
        Assert.Contains("another engine host", stale.Message, StringComparison.Ordinal);
        Assert.NotSame(installed, ShellContext.Current);
    }

    [Fact]
    public void A_context_asked_for_while_the_host_is_disposed_is_not_made_and_the_next_host_installs_its_own()
    {
        // The slot is registered after the context's, so its value is disposed after the context was let go: a
        // reader on a pool thread (a settings read of a late fetch) that comes in between.
        var reader = new ProcessSlot<LateReader?>();
        ShellContext? madeLate = null;
        // The context is read while the using block ends, when the slot's value is disposed along
        // with the host.
        using (var host = new ShellTestHost())
            reader.Value = new LateReader(() => madeLate = ShellContext.CurrentOrNone);

        Assert.Null(madeLate);
        using var next = new ShellTestHost();
        Assert.Same(next.Host, ShellContext.Current.Host);
    }

    /// <summary>
    /// Turns the moment of disposal into a callback, so the test can run code in the middle of the
    /// host's shutdown.
    /// </summary>
    private sealed class LateReader(Action read) : IDisposable
    {
        public void Dispose() => read();
    }

    [Fact]
    public void The_messaging_client_makes_every_transfer_through_the_context()
    {
        // The recorder needs the engine host, which exists only once ShellTestHost calls the
        // factory, so the variable is filled from inside it.
        RecordingTransfers? transfers = null;
        using var host = new ShellTestHost(context: h => new ShellContext(h) { Transfers = transfers = new RecordingTransfers(h) });
        host.Configure();
        // One answer serves the POST, the GET and the HEAD, since the test is about the route of
        // the requests and not their content.
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync(Messaging.Encode("{\"status\":0}")));
        var client = host.Host.World.CreateObject("http").AddComponent<HttpClient>();
        var answered = false;
        var message = new HttpRequestMsg
        {
            ProtoId = "ping", Url = server.Url + "/post", RequestData = new { n = 1 }, ResponseType = typeof(Proto_UpdateABResp),
            IsEnqueue = false, RetryMode = ERequestRetryMode.NotRetry,
        };
        // Attached before the request is sent, so the answer cannot arrive unheard.
        message.HandleResponse += _ => answered = true;
        client.Request(message);
        host.PumpUntil(() => answered);
        // Each request is pumped to its end before the next begins, which fixes the order of the
        // lists below. NotRetry keeps a repeated attempt from adding an entry.
        var got = client.StartRoutine(client.IDoGetRequest(server.Url + "/get", EGetResponseContentType.String, null, null, ERequestRetryMode.NotRetry, 0));
        host.PumpUntil(() => got.IsDone);
        var probed = client.StartRoutine(client.IGetFileSize(server.Url + "/head", null, ERequestRetryMode.NotRetry, 0));
        host.PumpUntil(() => probed.IsDone);

        // The recorder and the server must agree: three requests noted and the same three
        // received, so none went past the context.
        Assert.Equal(["POST " + server.Url + "/post", "GET " + server.Url + "/get", "HEAD " + server.Url + "/head"], transfers!.Made);
        Assert.Equal(["POST /post", "GET /get", "HEAD /head"], server.Received.Select(r => r.Method + " " + r.PathAndQuery));
    }

    [Fact]
    public void A_packaged_file_is_read_through_the_context()
    {
        RecordingTransfers? transfers = null;
        using var host = new ShellTestHost(context: h => new ShellContext(h) { Transfers = transfers = new RecordingTransfers(h) });
        var path = Path.Combine(host.Root, "packaged.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        // The call returns the bytes directly, without frames being pumped by the test, and the
        // plain file path goes through the same Get as a web address.
        Assert.Equal([1, 2, 3], FileHelper.LoadFileBytesRuntime(path));
        Assert.Equal(["GET " + path], transfers!.Made);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_key_value_store_takes_the_bridge_the_context_chooses(bool withBridge)
    {
        // A factory that returns null is a choice as well: the store then has no bridge, SetInt
        // reports false, GetInt gives 0 and the preferences stay untouched.
        using var host = new ShellTestHost(context: h => new ShellContext(h)
        {
            KeyValueBridge = withBridge ? c => new DefaultMMKVWrapper(c.Host.Preferences) : _ => null,
        });
        // Called once the host is up, because the bridge is taken from the context of the running
        // host.
        MMKV.Init();

        Assert.Equal(withBridge, MMKV.SetInt("score", 12));
        Assert.Equal(withBridge ? 12 : 0, MMKV.GetInt("score"));
        Assert.Equal(withBridge ? 12 : 0, host.Host.Preferences.GetInt("score", 0));
        // The context chose, so the platform's fallback was not taken and not warned about.
        Assert.DoesNotContain(host.Log.Messages(LogSeverity.Warning), m => m.StartsWith("[mmkv] platform is not supported", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_key_value_choice_on_the_desktop_is_the_preference_store_with_a_warning()
    {
        using var host = new ShellTestHost();
        MMKV.Init();

        Assert.True(MMKV.SetInt("score", 5));
        // Read from the preferences directly and not through MMKV, which shows where the value was
        // really stored.
        Assert.Equal(5, host.Host.Preferences.GetInt("score", 0));
        Assert.Contains("[mmkv] platform is not supported, the engine's preference store is used instead.", host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void The_settings_accessor_takes_a_new_provider_from_the_context_at_each_initialisation()
    {
        // Collects each provider the factory makes, so both their number and the latest one can be
        // checked.
        var made = new List<FixedRemoteConfig>();
        using var host = new ShellTestHost(context: h => new ShellContext(h)
        {
            RemoteConfigProvider = _ =>
            {
                var provider = new FixedRemoteConfig();
                made.Add(provider);
                return provider;
            },
        });
        var manager = RemoteConfigManager.Instance;
        for (var round = 1; round <= 2; round++)
        {
            // Reset in each round; a flag left true from round 1 would end the second wait before
            // Init had called back.
            var done = false;
            manager.Init(() => done = true);
            host.PumpUntil(() => done);
            // Round 1 must leave one provider and round 2 two, so a second Init does not reuse the
            // first provider.
            Assert.Equal(round, made.Count);
            Assert.Same(made[^1], manager.remoteConfigWrapper);
        }

        // The provider answers 41 for any key, so reading 41 here shows that the value came from
        // it.
        Assert.Equal((int)FixedRemoteConfig.Number, manager.ClassicContinueChances);
        Assert.Equal(manager.DefaultValue.Keys, made[0].Defaults!.Keys);
    }
}
