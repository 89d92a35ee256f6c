/*
 * Wraps the rest of the request pipeline in a middleware that takes a timestamp, runs what follows
 * and then writes the log entry. Endpoints add detail by leaving a string in the request's Items
 * under Exchange.NoteKey, which is read once they have finished. The time covers only what is
 * registered after this middleware, so its place in the pipeline matters.
 */
using System.Diagnostics;
using GameShell.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GameShell.UpdateServer;

/// <summary>One structured log entry per request: method, path, status, time taken and the endpoint's note.</summary>
internal static partial class RequestLog
{
    public static void UseRequestLog(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameShell.UpdateServer.Requests");
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                // In the finally block, so a request whose handler throws is logged too, while the
                // exception travels on. A missing or non-string note logs as empty.
                var note = context.Items.TryGetValue(Exchange.NoteKey, out var n) ? n as string : null;
                LogRequest(log, context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds, note ?? "");
            }
        });
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs}ms {Note}")]
    private static partial void LogRequest(ILogger log, string method, string path, int status, double elapsedMs, string note);
}
