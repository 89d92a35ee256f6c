using System.Text;

namespace GameShell.Engine.Resources;

/// <summary>Reading a resource as text, the same way for every source (and for web response bodies).</summary>
public static class ResourceSourceText
{
    /// <summary>The entry's text (UTF-8, a byte-order mark skipped), or null when there is none.</summary>
    public static string? GetText(this IResourceSource source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        var bytes = source.GetBytes(name);
        return bytes is null ? null : Decode(bytes);
    }

    internal static string Decode(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var skip = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
