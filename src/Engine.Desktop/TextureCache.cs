using GameShell.Engine.Logging;
using GameShell.Engine.UI;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Textures decoded once per texture asset while drawn frames use them, and let go when none has for a while (an
/// element destroyed, a picture swapped for another), so memory follows what is on screen. An asset that is not
/// a picture is reported once and answers null while in use, so its element draws its colour.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Drawn frames a texture may go unused before it is let go: two seconds at 60 frames per second.</summary>
    internal const int UNUSED_FRAMES = 120;

    // Entries are objects, not tuples: the dictionary's code over reference types is compiled ahead of time, over a
    // value type it would be compiled at run time in the first frame.
    private readonly Dictionary<TextureAsset, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>How many assets are held, decoded or known not to be pictures.</summary>
    public int Count => _textures.Count;

    public Texture2D? Get(TextureAsset asset)
    {
        if (!_textures.TryGetValue(asset, out var entry))
            _textures[asset] = entry = new Entry(Decode(asset));
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Ends a drawn frame: textures no frame has used for <see cref="UNUSED_FRAMES"/> are unloaded.</summary>
    public void EndFrame()
    {
        _frame++;
        if (!_textures.Values.Any(IsStale))
            return;
        foreach (var (asset, entry) in _textures.Where(pair => IsStale(pair.Value)).ToList())
        {
            Unload(entry.Texture);
            _textures.Remove(asset);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values)
            Unload(entry.Texture);
        _textures.Clear();
    }

    private bool IsStale(Entry entry) => _frame - entry.LastUsed > UNUSED_FRAMES;

    private static void Unload(Texture2D? texture)
    {
        if (texture is { } loaded)
            Raylib.UnloadTexture(loaded);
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

    private sealed class Entry(Texture2D? texture)
    {
        public Texture2D? Texture { get; } = texture;

        /// <summary>The cache's frame count when a frame last drew it.</summary>
        public long LastUsed { get; set; }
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
