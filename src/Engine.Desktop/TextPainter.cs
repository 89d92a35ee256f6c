using System.Numerics;
using System.Text;
using GameShell.Engine.Logging;
using GameShell.Engine.UI;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Draws text with a chain of fonts: each character goes to the first font that has a glyph for it, and to the
/// built-in font when none has. Fonts hold glyphs only for the characters drawn so far; a font is loaded again
/// with the larger set when a new character for it appears.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    // Glyphs are rasterised at this size and scaled; mipmaps keep small text smooth.
    private const int GLYPH_SIZE = 64;

    private readonly List<ChainFont> _chain;
    private readonly Dictionary<int, int> _fontOf = [];

    public TextPainter(IEnumerable<FontFile> fonts) => _chain = [.. fonts.Select(file => new ChainFont(file))];

    /// <summary>Makes sure every character of <paramref name="texts"/> has its glyph loaded; call before drawing them.</summary>
    public void Prepare(IReadOnlyCollection<string> texts)
    {
        while (true)
        {
            var grown = new HashSet<ChainFont>();
            foreach (var rune in texts.SelectMany(text => text.EnumerateRunes()))
            {
                var codepoint = rune.Value;
                if (codepoint == '\n' || _fontOf.ContainsKey(codepoint))
                    continue;
                var index = _chain.FindIndex(font => font.File.Has(codepoint));
                _fontOf[codepoint] = index;
                if (index >= 0 && _chain[index].Wanted.Add(codepoint))
                    grown.Add(_chain[index]);
            }
            var failed = grown.Where(font => !font.Reload()).ToList();
            if (failed.Count == 0)
                return;
            // A font that fails to load leaves the chain, and every character is placed again.
            foreach (var font in failed)
            {
                EngineLog.Error($"DesktopWindow: font {font.File.Path} cannot be loaded; drawing its characters with another font");
                font.Dispose();
                _chain.Remove(font);
            }
            _fontOf.Clear();
            foreach (var font in _chain)
                font.Wanted.Clear();
        }
    }

    /// <summary>Where each line of a text goes and at what size, fitted into <paramref name="box"/> (top-left origin).</summary>
    public TextLayout Layout(string text, Rectangle box, float size, TextAlignment alignment)
    {
        var lines = text.Split('\n');
        var widths = lines.Select(line => Measure(line, size)).ToArray();
        var widest = widths.Length == 0 ? 0 : widths.Max();
        // Too wide for its box: smaller, never wider.
        if (widest > box.Width && widest > 0)
        {
            var fit = box.Width / widest;
            size *= fit;
            for (var i = 0; i < widths.Length; i++)
                widths[i] *= fit;
        }
        var height = size * lines.Length;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - height) / 2,
            _ => box.Y + box.Height - height,
        };
        var origins = new Vector2[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var left = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - widths[i]) / 2,
                _ => box.X + box.Width - widths[i],
            };
            origins[i] = new Vector2(left, top + i * size);
        }
        return new TextLayout(lines, origins, size);
    }

    public void Draw(TextLayout layout, Color color)
    {
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var at = layout.Origins[i];
            foreach (var (font, run) in Runs(layout.Lines[i]))
            {
                var spacing = Spacing(font, layout.Size);
                Raylib.DrawTextEx(font, run, at, layout.Size, spacing, color);
                at.X += Raylib.MeasureTextEx(font, run, layout.Size, spacing).X + spacing;
            }
        }
    }

    /// <summary>The width of one line at <paramref name="size"/>.</summary>
    public float Measure(string line, float size)
    {
        var width = 0f;
        var runs = 0;
        foreach (var (font, run) in Runs(line))
        {
            var spacing = Spacing(font, size);
            width += Raylib.MeasureTextEx(font, run, size, spacing).X + (runs++ > 0 ? spacing : 0);
        }
        return width;
    }

    public void Dispose()
    {
        foreach (var font in _chain)
            font.Dispose();
        _chain.Clear();
    }

    // The built-in font is a small bitmap font that reads better with a little air between letters.
    private static float Spacing(Font font, float size) =>
        font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10 : 0;

    /// <summary>The line cut into pieces that each one font draws.</summary>
    private IEnumerable<(Font Font, string Run)> Runs(string line)
    {
        var run = new StringBuilder();
        var current = -2;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = _fontOf.GetValueOrDefault(rune.Value, -1);
            if (index != current && run.Length > 0)
            {
                yield return (FontAt(current), run.ToString());
                run.Clear();
            }
            current = index;
            run.Append(rune.ToString());
        }
        if (run.Length > 0)
            yield return (FontAt(current), run.ToString());
    }

    private Font FontAt(int index) =>
        index >= 0 && index < _chain.Count && _chain[index].Loaded is { } font ? font : Raylib.GetFontDefault();

    private sealed class ChainFont(FontFile file) : IDisposable
    {
        public FontFile File { get; } = file;

        public HashSet<int> Wanted { get; } = [];

        public Font? Loaded { get; private set; }

        public bool Reload()
        {
            var codepoints = Wanted.Order().ToArray();
            var font = Raylib.LoadFontFromMemory(".ttf", File.Bytes, GLYPH_SIZE, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                return false;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Dispose();
            Loaded = font;
            return true;
        }

        public void Dispose()
        {
            if (Loaded is { } font)
                Raylib.UnloadFont(font);
            Loaded = null;
        }
    }
}

/// <summary>Lines of a text with the top-left corner of each, in window pixels, and the size they are drawn at.</summary>
internal sealed record TextLayout(string[] Lines, Vector2[] Origins, float Size);
