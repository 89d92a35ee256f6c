using System.Collections.Concurrent;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;
using HttpClient = Game.Hotfix.HttpClient;

namespace Shell.Tests.net;

[Collection(ProcessWide.Name)]
public sealed class HttpClientTests : IDisposable
{
    private const string OkAnswer = "{\"status\":0,\"errlog\":\"\",\"is_force_update\":false,\"res_version\":\"9\",\"url\":\"http://content\"}";

    private readonly ShellTestHost _host = new();
    private readonly HttpClient _client;
    /// <summary>
    /// Gets one entry for each handler call, null when the attempt brought no usable answer. A
    /// retried message therefore adds an entry per attempt.
    /// </summary>
    private readonly List<object?> _delivered = [];

    public HttpClientTests()
    {
        _host.Configure();
        _client = _host.Host.World.CreateObject("http").AddComponent<HttpClient>();
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The request record. Its public fields are written in declaration order, giving
    /// {"text":"你好","n":3}, so reordering them breaks the exact comparisons. The Chinese default
    /// checks that non-ASCII text survives the encoding, and n tells requests apart.
    /// </summary>
    public sealed class Ping
    {
        public string text = "你好";
        public int n;
    }

    /// <summary>
    /// Builds a queued message with a five-second retry unless told otherwise. A null url is kept
    /// as it is, but null data becomes a new Ping, so a test that wants no record has to clear
    /// RequestData afterwards.
    /// </summary>
    private HttpRequestMsg Message(string? url, bool enqueue = true, ERequestRetryMode retry = ERequestRetryMode.Interval5,
        object? data = null, Type? responseType = null, List<object?>? into = null)
    {
        var msg = new HttpRequestMsg
        {
            ProtoId = "ping",
            Url = url,
            RequestData = data ?? new Ping(),
            ResponseType = responseType ?? typeof(Proto_UpdateABResp),
            IsEnqueue = enqueue,
            RetryMode = retry,
        };
        var sink = into ?? _delivered;
        // Added first, so handlers that a test adds later run after the entry has been stored.
        msg.HandleResponse += sink.Add;
        return msg;
    }

    /// <summary>
    /// Gives the same status and body to every request. The body goes out exactly as passed, so
    /// callers encode it themselves or leave it raw on purpose.
    /// </summary>
    private static LoopbackServer Answering(string body, int status = 200) =>
        LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = status;
            // A 204 response may not carry a body and ASP.NET Core throws when one is written, so
            // nothing is written for that status.
            return status == 204 ? Task.CompletedTask : c.Response.WriteAsync(body);
        });

    [Fact]
    public void Queued_message_posts_the_encoded_record_and_delivers_the_typed_answer()
    {
        using var server = Answering(Messaging.Encode(OkAnswer));
        var msg = Message(server.Url + "/hot_update_check", data: new Ping { n = 3 });
        _client.Request(msg);
        _host.PumpUntil(() => _delivered.Count == 1);

        var answer = Assert.IsType<Proto_UpdateABResp>(_delivered.Single());
        Assert.Equal(("9", "http://content", 0, EHttpRequestResult.Success), (answer.res_version, answer.url, answer.status, answer.RequestResult));
        Assert.Equal(EHttpRequestResult.Success, msg.ResultCode);
        // ResponseStr keeps the text as it came over the wire, still encoded; only the record
        // given to the handler is decoded.
        Assert.Equal(Messaging.Encode(OkAnswer), msg.ResponseStr);
        Assert.False(_client.ExistRequest("ping"));

        var received = server.Received.Single();
        Assert.Equal(("POST", "/hot_update_check", "application/json"), (received.Method, received.PathAndQuery, received.Headers["Content-Type"]));
        // The payload consists of letters, digits and the three substitute symbols, none of which
        // needs escaping inside a JSON string.
        Assert.Matches("^\\{\"payload\":\"[A-Za-z0-9_.-]+\"\\}$", received.BodyText);
        Assert.Equal("{\"text\":\"你好\",\"n\":3}", Messaging.DecodeRequest(received.Body));
        Assert.Contains("httpRequest.responseCode: 200", _host.Log.Messages(LogSeverity.Info));
    }

    /// <summary>
    /// A queued message may not opt out of retries: Request turns NotRetry into IntervalMultiply2.
    /// The delay then doubles from 2 seconds and stays at 32 once it gets there.
    /// </summary>
    [Fact]
    public void Queued_message_against_a_dead_server_retries_after_2_4_8_16_32_32_seconds()
    {
        using var server = Answering("down", 500);
        var msg = Message(server.Url, retry: ERequestRetryMode.NotRetry);
        _client.Request(msg);
        Assert.Equal(ERequestRetryMode.IntervalMultiply2, msg.RetryMode);
        _host.PumpUntil(() => _delivered.Count == 1);

        float[] spacing = [2, 4, 8, 16, 32, 32];
        for (var i = 0; i < spacing.Length; i++)
        {
            // Delay already holds the coming wait once the failed attempt has been delivered.
            Assert.Equal(spacing[i], msg.Delay);
            // Stops 0.05 seconds short of the delay to show that nothing leaves early, then adds
            // the rest. For i = 0 the server has seen one request at 1.95 seconds and two once the
            // clock reaches 2.
            _host.Advance(TimeSpan.FromSeconds(spacing[i] - 0.05));
            // Gives a request sent too early the time to reach the server; without this the count
            // below could pass by luck.
            _host.SettleNetwork();
            Assert.Equal(i + 1, server.Received.Count);
            _host.Advance(TimeSpan.FromSeconds(0.05));
            _host.PumpUntil(() => _delivered.Count == i + 2);
            Assert.Equal(i + 2, server.Received.Count);
        }
        Assert.All(_delivered, Assert.Null);
        // RetryTimes rises with each failed attempt, the first included: one attempt plus six
        // retries make 7. The message still exists in the client because it is waiting for its
        // eighth attempt.
        Assert.Equal(7, msg.RetryTimes);
        Assert.True(_client.ExistRequest("ping"));
        Assert.Contains("DoRequeste,Failed Retry,req.RetryTimes:1,req.Delay:2", _host.Log.Messages(LogSeverity.Info));
        Assert.Contains(_host.Log.Messages(LogSeverity.Warning), m => m == $"httpRequest error,url:{server.Url},request.error:HTTP/1.1 500 Internal Server Error,request.responseCode:500");
    }

    [Fact]
    public void A_body_that_cannot_be_built_is_retried_after_its_interval_not_at_once()
    {
        // Without payload substitutes no body can be encoded: each attempt fails before the wire.
        _host.WriteResource("shellsettings.json", "{}");
        var msg = Message("http://127.0.0.1:9/never", retry: ERequestRetryMode.Interval5);
        _client.Request(msg);
        _host.Frame();

        // A retry made at once would already have pushed the count past 1 in this frame.
        Assert.Equal(1, msg.RetryTimes);
        _host.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Equal(1, msg.RetryTimes);
        // 4.9 and 0.2 seconds together pass the five-second mark once, so exactly one more attempt
        // is due and the error is logged twice in all.
        _host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(2, msg.RetryTimes);
        Assert.Equal(2, _host.Log.Messages(LogSeverity.Error).Count(m => m.StartsWith("DoRequeste error, ping body cannot be built", StringComparison.Ordinal)));
    }

    [Fact]
    public void Interval5_waits_five_seconds_before_every_retry()
    {
        // Nothing answers at this address, so the attempt ends without any HTTP status. It counts
        // as Failed just like a 500.
        var url = LoopbackServer.DeadUrl();
        var msg = Message(url, retry: ERequestRetryMode.Interval5);
        var results = new List<EHttpRequestResult>();
        // Reads the result while the handler runs, because retries reuse the same message object
        // and overwrite ResultCode.
        msg.HandleResponse += _ => results.Add(msg.ResultCode);
        _client.Request(msg);
        _host.PumpUntil(() => _delivered.Count == 1);

        for (var i = 1; i <= 3; i++)
        {
            _host.Advance(TimeSpan.FromSeconds(4.9));
            _host.SettleNetwork();
            Assert.Equal(i, _delivered.Count);
            _host.Advance(TimeSpan.FromSeconds(0.1));
            _host.PumpUntil(() => _delivered.Count == i + 1);
            Assert.Equal(5f, msg.Delay);
        }
        // The first attempt and three retries give four results.
        Assert.Equal(Enumerable.Repeat(EHttpRequestResult.Failed, 4), results);
    }

    [Fact]
    public void A_queued_message_with_a_bound_leaves_the_queue_after_its_attempts_and_the_next_one_goes_out()
    {
        var bounded = Message(LoopbackServer.DeadUrl());
        bounded.MaxAttempts = 3;
        using var server = Answering(Messaging.Encode("{\"status\":0,\"res_version\":\"4\"}"));
        var next = new List<object?>();
        _client.Request(bounded);
        _client.Request(Message(server.Url, into: next));

        _host.PumpUntil(() => _delivered.Count == 1);
        for (var attempt = 2; attempt <= 3; attempt++)
        {
            _host.Advance(TimeSpan.FromSeconds(5));
            _host.PumpUntil(() => _delivered.Count == attempt);
        }
        _host.PumpUntil(() => next.Count == 1);

        Assert.Equal((3, 3), (bounded.RetryTimes, _delivered.Count));
        Assert.All(_delivered, Assert.Null);
        Assert.Equal("4", Assert.IsType<Proto_UpdateABResp>(next[0]).res_version);
        Assert.False(_client.ExistRequest("ping"));
        Assert.Contains("DoRequeste,Failed,given up after 3 attempts,ProtoId:ping", _host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void Message_beside_the_queue_is_tried_once_and_never_retried()
    {
        using var server = Answering("down", 500);
        // Interval1 would bring a retry after one second if it counted here; outside the queue the
        // mode has no effect.
        var msg = Message(server.Url, enqueue: false, retry: ERequestRetryMode.Interval1);
        _client.Request(msg);
        _host.PumpUntil(() => _delivered.Count == 1);

        // 200 seconds in steps of 40 go well beyond the longest delay of 32 seconds, so any retry
        // that had been planned would have shown up.
        for (var i = 0; i < 5; i++)
            _host.Advance(TimeSpan.FromSeconds(40));
        _host.SettleNetwork();

        Assert.Single(server.Received);
        Assert.Equal([null], _delivered);
        Assert.Equal((0, 0f), (msg.RetryTimes, msg.Delay));
        Assert.False(_client.ExistRequest("ping"));
    }

    /// <summary>
    /// The body is a valid encoded answer in each row but 204, so the status decides. 201 and 204
    /// fail too, although HTTP counts them as successes.
    /// </summary>
    [Theory]
    [InlineData(200, EHttpRequestResult.Success)]
    [InlineData(201, EHttpRequestResult.Failed)]
    [InlineData(204, EHttpRequestResult.Failed)]
    [InlineData(404, EHttpRequestResult.Failed)]
    [InlineData(500, EHttpRequestResult.Failed)]
    public void Only_status_200_is_a_success(int status, EHttpRequestResult expected)
    {
        using var server = Answering(Messaging.Encode(OkAnswer), status);
        // Sent beside the queue so that a failing status is not retried and _delivered keeps a
        // single entry.
        var msg = Message(server.Url, enqueue: false);
        _client.Request(msg);
        _host.PumpUntil(() => _delivered.Count == 1);

        Assert.Equal(expected, msg.ResultCode);
        Assert.Equal(expected == EHttpRequestResult.Success, _delivered.Single() is Proto_UpdateABResp);
        // After a failure the message exposes nothing of what the server sent, even when the body
        // could have been decoded.
        if (expected != EHttpRequestResult.Success)
            Assert.Equal(("", null), (msg.ResponseStr, msg.ResponseDatas));
    }

    [Fact]
    public void Quoted_body_decodes_like_the_bare_text()
    {
        // Turns the body into a JSON string literal. Encoded text holds neither quotes nor
        // backslashes, so the surrounding quotes are the only difference from the bare form.
        using var server = Answering("\"" + Messaging.Encode(OkAnswer) + "\"");
        _client.Request(Message(server.Url));
        _host.PumpUntil(() => _delivered.Count == 1);

        Assert.Equal("9", Assert.IsType<Proto_UpdateABResp>(_delivered.Single()).res_version);
    }

    [Fact]
    public void ExistRequest_is_true_on_the_wire_and_false_after_success()
    {
        using var release = new ManualResetEventSlim();
        using var server = LoopbackServer.Start(async c =>
        {
            await Task.Run(() => release.Wait(30_000));
            await c.Response.WriteAsync(Messaging.Encode(OkAnswer));
        });
        var msg = Message(server.Url);
        _client.Request(msg);
        server.WaitForRequests(1);
        _host.Frames(2);

        Assert.True(_client.ExistRequest("ping"));
        Assert.False(_client.ExistRequest("PING"));
        Assert.Equal(EHttpRequestResult.Requesting, msg.ResultCode);
        release.Set();
        _host.PumpUntil(() => _delivered.Count == 1);
        Assert.False(_client.ExistRequest("ping"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Disabled_handling_delays_a_finished_attempt_by_exactly_one_frame(bool enabled, int extraFrames)
    {
        using var server = Answering(Messaging.Encode(OkAnswer));
        _client.EnableHandleMsg = enabled;
        _client.Request(Message(server.Url));
        server.WaitForRequests(1);

        _host.SettleNetwork();
        // With handling enabled the answer is there after settling, 1 - 0 = 1. With it disabled
        // there is none yet, 1 - 1 = 0, and the single frame that follows delivers it.
        Assert.Equal(1 - extraFrames, _delivered.Count);
        _host.Frame();
        Assert.Single(_delivered);
        // The delayed delivery leaves the switch as it was set: handling does not turn itself back
        // on.
        Assert.Equal(enabled, _client.EnableHandleMsg);
    }

    [Fact]
    public void Server_that_never_answers_times_out_after_15_engine_seconds()
    {
        // Never answers. The delay is cancelled when the client drops the connection, and the
        // empty continuation absorbs that cancellation so the handler ends without an exception.
        using var server = LoopbackServer.Start(c => Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }));
        var msg = Message(server.Url, enqueue: false);
        _client.Request(msg);
        server.WaitForRequests(1);

        // 14.9 and 0.1 seconds of host time add up to the limit, so the test need not wait 15 real
        // seconds. The logged response code is 0 because no status ever arrived.
        _host.Advance(TimeSpan.FromSeconds(14.9));
        Assert.Empty(_delivered);
        Assert.Equal(EHttpRequestResult.Requesting, msg.ResultCode);
        _host.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Equal([null], _delivered);
        Assert.Equal(EHttpRequestResult.TimeOut, msg.ResultCode);
        Assert.Contains(_host.Log.Messages(LogSeverity.Warning), m => m.Contains("request.error:Request timeout,request.responseCode:0"));
    }

    [Fact]
    public void Queued_time_out_is_retried_after_its_interval()
    {
        using var server = LoopbackServer.Start(c => Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }));
        var msg = Message(server.Url);
        var results = new List<EHttpRequestResult>();
        msg.HandleResponse += _ => results.Add(msg.ResultCode);
        _client.Request(msg);
        server.WaitForRequests(1);
        _host.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal([EHttpRequestResult.TimeOut], results);
        // The interval counts from the time-out, not from the sending: the second request is due
        // 15 + 5 = 20 seconds after the first.
        _host.Advance(TimeSpan.FromSeconds(4.9));
        _host.SettleNetwork();
        Assert.Single(server.Received);

        _host.Advance(TimeSpan.FromSeconds(0.1));
        server.WaitForRequests(2);
        Assert.Equal(EHttpRequestResult.Requesting, msg.ResultCode);
    }

    [Fact]
    public void Undecodable_200_body_is_a_time_out_that_is_not_retried_and_the_queue_moves_on()
    {
        // The first request gets text that cannot be decoded and the second a good answer. Any
        // further request would get "x" and show up in the count of received requests.
        var answers = new ConcurrentQueue<string>(["%%% not an encoded body %%%", Messaging.Encode(OkAnswer)]);
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync(answers.TryDequeue(out var a) ? a : "x"));
        var first = Message(server.Url);
        var secondCalls = new List<object?>();
        var second = Message(server.Url, into: secondCalls);
        _client.Request(first);
        _client.Request(second);
        _host.PumpUntil(() => secondCalls.Count == 1);

        Assert.Equal([null], _delivered);
        // An undecodable body is reported as TimeOut although status 200 arrived. Unlike a real
        // time-out it is final, so a queued message with a five-second interval sends nothing more
        // in the 100 seconds below.
        Assert.Equal(EHttpRequestResult.TimeOut, first.ResultCode);
        Assert.IsType<Proto_UpdateABResp>(secondCalls.Single());
        _host.Advance(TimeSpan.FromSeconds(100));
        _host.SettleNetwork();
        Assert.Equal(2, server.Received.Count);
        Assert.Contains(_host.Log.Messages(LogSeverity.Error), m => m.StartsWith("HandleOnRequestComplete error,content is empty,GZipDecompressString error,req:\n"));
    }

    /// <summary>
    /// A null type stands for Message's default, Proto_UpdateABResp. The first four rows send
    /// content that does not fit that type; the last sends a fitting object but asks for Ping,
    /// which is turned down as well.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", null)]
    [InlineData("{not json", null)]
    [InlineData("{\"status\":\"not a number\"}", null)]
    [InlineData("\"just text\"", null)]
    [InlineData("{\"status\":0}", typeof(Ping))]
    public void Answer_of_the_wrong_kind_calls_no_handler_and_the_next_message_goes_out(string json, Type? responseType)
    {
        var answers = new ConcurrentQueue<string>([Messaging.Encode(json), Messaging.Encode(OkAnswer)]);
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync(answers.TryDequeue(out var a) ? a : "x"));
        var first = Message(server.Url, responseType: responseType);
        var secondCalls = new List<object?>();
        _client.Request(first);
        _client.Request(Message(server.Url, into: secondCalls));
        _host.PumpUntil(() => secondCalls.Count == 1);

        Assert.Empty(_delivered);
        // Transport and decoding succeeded, so the result is Success even though no handler runs.
        // Code that waits for a handler call gets no signal in this case; only the error log
        // tells.
        Assert.Equal(EHttpRequestResult.Success, first.ResultCode);
        Assert.Contains(_host.Log.Messages(LogSeverity.Error), m =>
            m == "消息返回错误,服务器返回的数据类型与客户端接收的数据类型不一致!ping--" + (responseType ?? typeof(Proto_UpdateABResp)).FullName);
    }

    /// <summary>
    /// The status inside the JSON is separate from the HTTP status. The record still reaches the
    /// handler, which has to look at status itself.
    /// </summary>
    [Fact]
    public void Non_zero_status_is_delivered_with_a_warning()
    {
        using var server = Answering(Messaging.Encode("{\"status\":3,\"errlog\":\"busy\"}"));
        _client.Request(Message(server.Url));
        _host.PumpUntil(() => _delivered.Count == 1);

        Assert.Equal(3, Assert.IsType<Proto_UpdateABResp>(_delivered.Single()).status);
        Assert.Contains("消息返回错误,ProtoId = ping,status = 3", _host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void Body_over_the_size_cap_fails_the_attempt()
    {
        _client.MaxResponseBytes = 1024;
        // 2048 characters against a cap of 1024. The text could not be decoded either, but that
        // would end as TimeOut; Failed shows that the cap stopped the attempt first.
        using var server = Answering(new string('A', 2048));
        var msg = Message(server.Url, enqueue: false);
        _client.Request(msg);
        _host.PumpUntil(() => _delivered.Count == 1);

        Assert.Equal(EHttpRequestResult.Failed, msg.ResultCode);
        Assert.Equal([null], _delivered);
        Assert.Contains(_host.Log.Messages(LogSeverity.Warning), m => m.Contains("request.error:Response body exceeds 1024 bytes,request.responseCode:200"));
    }

    [Fact]
    public void Router_priority_does_not_overtake_earlier_messages()
    {
        using var server = Answering(Messaging.Encode(OkAnswer));
        var order = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var msg = Message(server.Url, data: new Ping { n = i });
            // Only the last message gets the higher priority. If priority reordered the queue, n =
            // 2 could arrive before n = 1.
            msg.Priority = i == 2 ? EHttpRequestPriority.Router : EHttpRequestPriority.Normal;
            _client.Request(msg);
        }
        _host.PumpUntil(() => _delivered.Count == 3);

        Assert.Equal(["{\"text\":\"你好\",\"n\":0}", "{\"text\":\"你好\",\"n\":1}", "{\"text\":\"你好\",\"n\":2}"],
            server.Received.Select(r => Messaging.DecodeRequest(r.Body)));
    }

    [Fact]
    public void Missing_request_record_sends_an_empty_payload()
    {
        using var server = Answering(Messaging.Encode(OkAnswer));
        var msg = Message(server.Url);
        // Cleared after building, since Message replaces null data by a Ping. The payload key is
        // still sent, with an empty value.
        msg.RequestData = null;
        _client.Request(msg);
        _host.PumpUntil(() => _delivered.Count == 1);

        Assert.Equal("{\"payload\":\"\"}", server.Received.Single().BodyText);
    }

    [Fact]
    public void Message_without_url_fails_with_NoURL_and_is_retried()
    {
        var msg = Message(null, retry: ERequestRetryMode.Interval5);
        var results = new List<EHttpRequestResult>();
        msg.HandleResponse += _ => results.Add(msg.ResultCode);
        _client.Request(msg);
        // A missing url fails inside Request itself, so the handler has already run here without
        // any frame passing.
        Assert.Equal([null], _delivered);
        Assert.Equal([EHttpRequestResult.NoURL], results);
        Assert.Contains("DoRequeste error, ping url is empty!", _host.Log.Messages(LogSeverity.Error));

        _host.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Single(_delivered);
        _host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(2, _delivered.Count);
    }

    [Fact]
    public void Retry_at_once_of_a_failure_off_the_wire_waits_for_the_next_frame()
    {
        // Such failures complete inside the attempt's first step; retrying there again would never return.
        var msg = Message(null, retry: ERequestRetryMode.IntervalNone);
        var results = new List<EHttpRequestResult>();
        msg.HandleResponse += _ => results.Add(msg.ResultCode);
        _client.Request(msg);
        Assert.Equal([null], _delivered);
        Assert.Equal(0f, msg.Delay);

        _host.Frames(3);
        // One failure inside Request and one in each of the three frames make four.
        Assert.Equal(4, _delivered.Count);
        Assert.Equal(Enumerable.Repeat(EHttpRequestResult.NoURL, 4), results);
    }

    [Fact]
    public void Clearing_during_an_attempt_keeps_the_newer_queue_intact()
    {
        var gates = new ConcurrentDictionary<int, ManualResetEventSlim>();
        using var server = LoopbackServer.Start(async c =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var n = JsonHelper.DeserializeObject<Ping>(Messaging.DecodeRequest(System.Text.Encoding.UTF8.GetBytes(await reader.ReadToEndAsync())))!.n;
            var gate = gates.GetOrAdd(n, _ => new ManualResetEventSlim());
            await Task.Run(() => gate.Wait(30_000));
            await c.Response.WriteAsync(Messaging.Encode(OkAnswer));
        });
        var a = new List<object?>();
        var b = new List<object?>();
        var c = new List<object?>();
        _client.Request(Message(server.Url, data: new Ping { n = 1 }, into: a));
        server.WaitForRequests(1);
        _client.ClearQueue();
        _client.Request(Message(server.Url, data: new Ping { n = 2 }, into: b));
        var third = Message(server.Url, data: new Ping { n = 3 }, into: c);
        third.ProtoId = "third";
        _client.Request(third);
        server.WaitForRequests(2);

        gates.GetOrAdd(1, _ => new ManualResetEventSlim()).Set();
        _host.PumpUntil(() => a.Count == 1);
        _host.Frames(2);
        Thread.Sleep(100); // a wrongly started third message would reach the server meanwhile
        Assert.Equal(2, server.Received.Count);
        Assert.True(_client.ExistRequest("third"));

        gates.GetOrAdd(2, _ => new ManualResetEventSlim()).Set();
        _host.PumpUntil(() => b.Count == 1);
        server.WaitForRequests(3);
        gates.GetOrAdd(3, _ => new ManualResetEventSlim()).Set();
        _host.PumpUntil(() => c.Count == 1);
        Assert.False(_client.ExistRequest("ping") || _client.ExistRequest("third"));
        foreach (var gate in gates.Values)
            gate.Dispose();
    }

    [Fact]
    public void A_withdrawn_kind_lets_the_message_behind_go_at_once_and_its_attempt_on_the_wire_is_told_but_not_tried_again()
    {
        using var held = new ManualResetEventSlim();
        using var server = LoopbackServer.Start(async c =>
        {
            if (c.Request.Path == "/held")
            {
                await Task.Run(() => held.Wait(5000));
                c.Response.StatusCode = 500;
                return;
            }
            await c.Response.WriteAsync(Messaging.Encode(OkAnswer));
        });
        var withdrawn = new List<object?>();
        var behind = new List<object?>();
        _client.Request(Message(server.Url + "/held", into: withdrawn));
        server.WaitForRequests(1);
        var next = Message(server.Url + "/next", into: behind);
        next.ProtoId = "next";
        _client.Request(next);

        Assert.True(_client.Withdraw("ping"));
        _host.PumpUntil(() => behind.Count == 1);
        Assert.False(_client.ExistRequest("ping"));

        held.Set();
        _host.PumpUntil(() => withdrawn.Count == 1);
        _host.Advance(TimeSpan.FromSeconds(6));
        _host.SettleNetwork();
        Assert.Equal(["/held", "/next"], server.Received.Select(r => r.PathAndQuery).Order(StringComparer.Ordinal));
        Assert.False(_client.Withdraw("ping"));
    }

    [Fact]
    public void Throwing_handler_is_logged_and_neither_other_handlers_nor_the_queue_stall()
    {
        using var server = Answering(Messaging.Encode(OkAnswer));
        var first = Message(server.Url);
        // Assigned with = to drop the handler that Message added, so the throwing one comes first.
        // A plain multicast call would stop at the exception, so the entry in _delivered shows
        // that the handlers behind it still run.
        first.HandleResponse = _ => throw new InvalidOperationException("handler broke");
        first.HandleResponse += _delivered.Add;
        var secondCalls = new List<object?>();
        _client.Request(first);
        _client.Request(Message(server.Url, into: secondCalls));
        _host.PumpUntil(() => secondCalls.Count == 1);

        Assert.Single(_delivered);
        Assert.Contains(_host.Log.Messages(LogSeverity.Error), m => m.Contains("handler broke"));
    }

    [Fact]
    public void Logout_empties_the_queue_and_a_cleared_message_is_not_retried_again()
    {
        // Fails inside Request for lack of a url and then waits five seconds for its retry, which
        // is the state that Logout meets.
        var msg = Message(null);
        _client.Request(msg);
        Assert.True(_client.ExistRequest("ping"));
        _client.Logout();
        Assert.False(_client.ExistRequest("ping"));

        // The attempt already waiting out its interval still runs once; after it nothing follows.
        for (var i = 0; i < 5; i++)
            _host.Advance(TimeSpan.FromSeconds(10));
        // One delivery comes from Request and one from the retry that was already waiting; 50
        // seconds would have left room for several more.
        Assert.Equal(2, _delivered.Count);
    }

    [Fact]
    public void Message_text_names_its_fields_and_is_empty_with_logging_off()
    {
        var msg = new HttpRequestMsg { ProtoId = "k", Url = "http://u", IsEnqueue = true, IsCached = true };
        Assert.Equal("\nProtoId = k\nUrl = http://u\nIsEnqueue = True\nPriority = Normal\nResultCode = None\nIsCached = True\n", msg.ToString());
        // Index grows by one with each message created in the process, so this holds only while no
        // other test creates messages at the same time.
        Assert.Equal(msg.Index + 1, new HttpRequestMsg().Index);

        LogUtil.SetLogLevel(E_LogLevel.None);
        Assert.Equal("", msg.ToString());
    }
}
