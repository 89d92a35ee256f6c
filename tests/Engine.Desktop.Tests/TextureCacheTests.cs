/*
 * Checks what TextureCache remembers, through its entry count and the errors it logs. The bytes
 * used here are no pictures, so a failed decoding shows as a log line, and a second line for the
 * same texture would mean it was decoded anew. The log is process-wide, so these tests do not run
 * in parallel with others.
 */
using GameShell.Engine.Desktop;
using GameShell.Engine.Logging;
using GameShell.Engine.UI;

namespace Engine.Desktop.Tests;

[Collection(ProcessWide.Name)]
public sealed class TextureCacheTests
{
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 0, 0 })]
    [InlineData(new byte[0])]
    public void An_entry_that_is_no_picture_is_reported_once_and_draws_its_colour(byte[] bytes)
    {
        var log = new MemoryLogSink();
        using var sink = EngineLog.AddSink(log);
        using var cache = new TextureCache();
        var asset = new TextureAsset("ui/broken.png", bytes);

        Assert.Null(cache.Get(asset));
        Assert.Null(cache.Get(asset));

        Assert.Equal(["DesktopWindow: texture 'ui/broken.png' is not an image; its element draws its colour"],
            log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_texture_no_drawn_frame_uses_for_a_while_is_let_go_and_one_in_use_is_kept()
    {
        var log = new MemoryLogSink();
        using var sink = EngineLog.AddSink(log);
        using var cache = new TextureCache();
        // New picture objects every frame, as code that swaps pictures would make them, and one kept on screen.
        var shown = new TextureAsset("ui/shown.png", [1, 2, 3]);
        for (var frame = 0; frame < 3 * TextureCache.UNUSED_FRAMES; frame++)
        {
            cache.Get(shown);
            cache.Get(new TextureAsset($"ui/frame{frame}.png", [1, 2, 3]));
            cache.EndFrame();
        }

        // At least the shown texture and the last frame's are left; the upper bound stays below
        // the 3 × UNUSED_FRAMES + 1 textures asked for.
        Assert.InRange(cache.Count, 2, TextureCache.UNUSED_FRAMES + 2);
        // One error for the whole run shows it was never dropped and read again.
        Assert.Single(log.Messages(LogSeverity.Error), message => message.Contains("ui/shown.png"));
    }
}
