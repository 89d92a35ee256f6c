using System.Text;
using Game.Hotfix;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;

namespace GameShell.Server;

/// <summary>What every endpoint shares: capped request bodies, records read with the shell's reader, one-line refusals, and the note of the request's log line.</summary>
internal static class Exchange
{
    /// <summary>The key that carries a short note for the request's log line.</summary>
    public const string NoteKey = "server.note";

    public const int MaxRequestBytes = 1024 * 1024;

    /// <summary>The request body, or null after answering 413 (more than <see cref="MaxRequestBytes"/>).</summary>
    public static async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        if (context.Request.ContentLength is not > MaxRequestBytes)
        {
            using var memory = new MemoryStream();
            if (await CopyCappedAsync(context, memory))
                return memory.ToArray();
        }
        await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, "body too large");
        return null;
    }

    /// <summary>
    /// The record <paramref name="json"/> holds, read with the shell's reader, or null with the reason it does not
    /// read ("<paramref name="what"/> is not a JSON object", or "… does not read at" the member's path).
    /// </summary>
    public static T? ReadRecord<T>(string json, string what, out string problem) where T : class
    {
        string? path;
        try
        {
            if (JsonHelper.Deserialize<T?>(Encoding.UTF8.GetBytes(json)) is { } record)
            {
                problem = "";
                return record;
            }
            path = null;
        }
        catch (JsonException e)
        {
            path = e switch
            {
                JsonReaderException reader => reader.Path,
                JsonSerializationException serializer => serializer.Path,
                _ => null,
            };
        }
        // An error at the root (broken at once, an array, a bare value) means no object at all; else the path says where.
        problem = string.IsNullOrEmpty(path) ? what + " is not a JSON object" : what + " does not read at " + path;
        return null;
    }

    public static Task RefuseAsync(HttpContext context, int status, string reason)
    {
        context.Items[NoteKey] = reason;
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        return context.Response.WriteAsync(reason, context.RequestAborted);
    }

    /// <summary>Copies the body, stopping as soon as it passes the cap; false when it did.</summary>
    private static async Task<bool> CopyCappedAsync(HttpContext context, MemoryStream memory)
    {
        var buffer = new byte[16384];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            if (memory.Length + read > MaxRequestBytes)
                return false;
            memory.Write(buffer, 0, read);
        }
        return true;
    }
}
