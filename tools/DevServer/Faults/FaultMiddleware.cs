/*
 * Puts the fault rules between the server and the handlers behind next. InvokeAsync asks
 * FaultRules for the request's rule; with none it just calls next. A status rule is answered here,
 * while other rules edit the request or response and swap the body for a FaultBodyStream, which
 * next then writes through without knowing it.
 */
using GameShell.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace GameShell.DevServer.Faults;

/// <summary>Applies the fault rules to the requests that reach the content files; the rest pass untouched.</summary>
internal sealed class FaultMiddleware(FaultRules rules)
{
    private static readonly byte[] Filler = "XXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXX"u8.ToArray();

    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        // Take counts the request against the rule's firstRequests, so call it once per request.
        var rule = rules.Take(context.Request.Path.Value ?? "");
        if (rule is null)
        {
            await next();
            return;
        }
        context.Items[Exchange.NoteKey] = rule.Describe();
        if (rule.status is { } status)
        {
            // next is not called, so the rule's other members have no effect beside a status.
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync(rule.Describe(), context.RequestAborted);
            return;
        }
        if (rule.ignoreRange)
        {
            context.Request.Headers.Remove("Range");
            context.Request.Headers.Remove("If-Range");
        }
        if (rule.extraBytes is not null)
        {
            // Without a length the client cannot tell where the real body ends.
            context.Response.OnStarting(() =>
            {
                // Runs just before the headers go out, so it also clears a length that next has
                // set.
                context.Response.ContentLength = null;
                return Task.CompletedTask;
            });
        }
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        context.Features.Set<IHttpResponseBodyFeature>(
            new StreamResponseBodyFeature(new FaultBodyStream(original.Stream, rule, context.RequestAborted), original));
        try
        {
            // The filler follows through the same wrapped stream, so cut, stall and flip offsets
            // count on into it; HEAD requests and statuses from 300 up get none.
            await next();
            if (rule.extraBytes is { } extra && context.Response.StatusCode < 300 && !HttpMethods.IsHead(context.Request.Method))
                await WriteFillerAsync(context.Response.Body, extra, context.RequestAborted);
        }
        catch (ConnectionCutException)
        {
            // Ending short of the announced length makes the server close the connection after what was sent.
        }
        finally
        {
            context.Features.Set(original);
        }
    }

    private static async Task WriteFillerAsync(Stream body, long count, CancellationToken cancel)
    {
        // Sends whole Fillers, then the rest: a count of Filler.Length + 6 makes two writes, the
        // second of 6 bytes.
        for (var left = count; left > 0; left -= Filler.Length)
            await body.WriteAsync(Filler.AsMemory(0, (int)Math.Min(left, Filler.Length)), cancel);
    }
}
