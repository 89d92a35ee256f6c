using GameShell.Engine.Resources;

namespace GameShell.Engine.UI;

/// <summary>An encoded picture (PNG, JPEG, BMP...) as a resource or bundle holds it; the window decodes it once.</summary>
public sealed class TextureAsset(string name, byte[] bytes)
{
    /// <summary>The entry's name, for messages.</summary>
    public string Name { get; } = name;

    /// <summary>The encoded bytes, as stored.</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>The named entry of <paramref name="source"/>, or null when there is none.</summary>
    public static TextureAsset? From(IResourceSource source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.GetBytes(name) is { } bytes ? new TextureAsset(name, bytes) : null;
    }
}
