/*
 * Sends a check by hand over a raw socket so that a SIGTERM can fall between its headers and its
 * body. The headers ask for 100-continue, the signal goes out once that is answered, and the body
 * follows only after the server has logged its shutdown. The full answer and exit code 0 then show
 * that the open request was finished first.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Game.Hotfix;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

public sealed class GracefulStopTests
{
    [Fact]
    public async Task SIGTERM_in_the_middle_of_a_check_lets_it_finish_then_the_process_exits_0()
    {
        const int shutdownSeconds = 20;
        using var server = new RunningUpdateServer(shutdownSeconds);
        server.Publish(5);
        var info = new RequestBasicInfo { AppVersion = "1.4.2", PackageName = "com.test.puzzle", Platform = "linux", ResVersion = "1" };
        var body = Encoding.UTF8.GetBytes("{\"payload\":\"" + Messaging.Encode(JsonHelper.SerializeObject(new Proto_UpdateABReq(info))) + "\"}");
        var port = new Uri(server.Url).Port;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var stream = tcp.GetStream();
        stream.ReadTimeout = 30_000;
        using var reader = new StreamReader(stream, Encoding.ASCII);

        // "100 Continue" comes once the endpoint reads the body: the request is in flight.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /{Proto_UpdateABReq.PROTO_ID} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n"
            + $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\nExpect: 100-continue\r\nConnection: close\r\n\r\n"));
        // Takes only the status line; the blank line after it stays in the reader and becomes the
        // start of answer.
        Assert.Equal("HTTP/1.1 100 Continue", await reader.ReadLineAsync());
        using (var signal = StartedProcess.Start("kill", ["-TERM", server.Process.Id.ToString(CultureInfo.InvariantCulture)], "."))
            Assert.Equal(0, await signal.WaitForExitAsync());
        Assert.NotNull(await server.Process.WaitForLineAsync(line => line.Contains("Application is shutting down", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        await stream.WriteAsync(body);
        // Returns at the end of the stream, which the Connection: close header asks the server
        // for.
        var answer = await reader.ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 200 OK", "HTTP/1.1 100 Continue\r\n" + answer, StringComparison.Ordinal);
        // The answer starts with a single line break before the 200 status line, so the first
        // double break is the end of that response's headers.
        var check = JsonHelper.DeserializeObject<Proto_UpdateABResp>(PayloadCodec.Decode(answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..], Messaging.Substitutes))!;
        Assert.Equal("5", check.res_version);
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(shutdownSeconds + 10));
        Assert.Equal(0, await server.Process.WaitForExitAsync(bound.Token));
    }
}
