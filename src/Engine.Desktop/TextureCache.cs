using GameShell.Engine.Logging;
using GameShell.Engine.UI;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Textures decoded once per texture asset. An asset that is not a picture is reported once and answers null
/// ever after, so its element draws its colour.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<TextureAsset, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D? Get(TextureAsset asset)
    {
        if (_textures.TryGetValue(asset, out var known))
            return known;
        var texture = Decode(asset);
        _textures[asset] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } loaded)
                Raylib.UnloadTexture(loaded);
        }
        _textures.Clear();
    }

    private static Texture2D? Decode(TextureAsset asset)
    {
        var kind = KindOf(asset.Bytes);
        var image = kind is null ? default : Raylib.LoadImageFromMemory(kind, asset.Bytes);
        if (kind is null || !Raylib.IsImageValid(image))
        {
            EngineLog.Error($"DesktopWindow: texture '{asset.Name}' is not an image; its element draws its colour");
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The picture format by its first bytes, as the decoder names it; null when it is none it knows.</summary>
    private static string? KindOf(byte[] bytes)
    {
        ReadOnlySpan<byte> head = bytes;
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']))
            return ".png";
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            return ".jpg";
        if (head.StartsWith("BM"u8))
            return ".bmp";
        if (head.StartsWith("GIF8"u8))
            return ".gif";
        if (head.StartsWith("qoif"u8))
            return ".qoi";
        return null;
    }
}
