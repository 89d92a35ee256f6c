using System.Numerics;
using System.Text;
using GameShell.Engine.Logging;
using GameShell.Engine.UI;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// Draws text with a chain of fonts: each character goes to the first font that has a glyph for it, and to the
/// built-in font when none has. Fonts hold glyphs only for the characters drawn so far; a font is loaded again
/// with the larger set when a new character for it appears. Glyphs are rasterised in a few size bands and drawn
/// from the band just above the wanted size, so text is sharp at any size without building mipmaps (which costs
/// a software renderer about 100 ms per font).
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private static readonly int[] SizeBands = [16, 24, 32, 48, 64, 96, 128];

    // Wrapped text too tall for its box is drawn a tenth smaller at a time, at most this often (to about a third).
    private const int MAX_WRAP_SHRINKS = 10;

    private readonly List<ChainFont> _chain;
    private readonly Dictionary<int, int> _fontOf = [];

    public TextPainter(IEnumerable<FontFile> fonts) => _chain = [.. fonts.Select(file => new ChainFont(file))];

    /// <summary>
    /// Makes sure every character of <paramref name="texts"/> has its glyph loaded, in the size bands the texts are
    /// drawn at; call before drawing them.
    /// </summary>
    public void Prepare(IReadOnlyCollection<(string Text, float Size)> texts)
    {
        var bands = texts.Select(text => BandOf(text.Size)).ToHashSet();
        while (true)
        {
            var grown = new HashSet<ChainFont>();
            foreach (var rune in texts.SelectMany(text => text.Text.EnumerateRunes()))
            {
                var codepoint = rune.Value;
                if (codepoint == '\n' || _fontOf.ContainsKey(codepoint))
                    continue;
                var index = _chain.FindIndex(font => font.File.Has(codepoint));
                _fontOf[codepoint] = index;
                if (index >= 0 && _chain[index].Wanted.Add(codepoint))
                    grown.Add(_chain[index]);
            }
            var failed = grown.Where(font => !font.Reload(bands)).ToList();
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

    /// <summary>
    /// Where each line of a text goes and at what size, fitted into <paramref name="box"/> (top-left origin); with
    /// <paramref name="wrap"/> lines are broken to the box's width first, and made smaller only to fit its height.
    /// </summary>
    public TextLayout Layout(string text, Rectangle box, float size, TextAlignment alignment, bool wrap = false)
    {
        var lines = text.Split('\n');
        for (var shrunk = 0; wrap; shrunk++)
        {
            var at = size;
            lines = [.. TextWrap.Lines(text, box.Width, line => Measure(line, at))];
            if (size * lines.Length <= box.Height || shrunk == MAX_WRAP_SHRINKS)
                break;
            size *= 0.9f;
        }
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
            foreach (var (font, run) in Runs(layout.Lines[i], layout.Size))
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
        foreach (var (font, run) in Runs(line, size))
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
    private IEnumerable<(Font Font, string Run)> Runs(string line, float size)
    {
        var band = BandOf(size);
        var run = new StringBuilder();
        var current = -2;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = _fontOf.GetValueOrDefault(rune.Value, -1);
            if (index != current && run.Length > 0)
            {
                yield return (FontAt(current, band), run.ToString());
                run.Clear();
            }
            current = index;
            run.Append(rune.ToString());
        }
        if (run.Length > 0)
            yield return (FontAt(current, band), run.ToString());
    }

    /// <summary>The band text of <paramref name="size"/> is drawn from: the smallest not much below it.</summary>
    private static int BandOf(float size) => SizeBands.FirstOrDefault(band => band >= size * 0.9f, SizeBands[^1]);

    private Font FontAt(int index, int band) =>
        index >= 0 && index < _chain.Count && _chain[index].At(band) is { } font ? font : Raylib.GetFontDefault();

    private sealed class ChainFont(FontFile file) : IDisposable
    {
        private readonly Dictionary<int, Font> _bands = [];

        public FontFile File { get; } = file;

        public HashSet<int> Wanted { get; } = [];

        /// <summary>
        /// Loads the wanted glyphs again in every band drawn so far and in <paramref name="wantedBands"/>; false
        /// when the font does not load.
        /// </summary>
        public bool Reload(IEnumerable<int> wantedBands)
        {
            var bands = _bands.Keys.Union(wantedBands).ToArray();
            Dispose();
            foreach (var band in bands)
            {
                if (Load(band) is not { } font)
                    return false;
                _bands[band] = font;
            }
            return true;
        }

        /// <summary>The font rasterised in <paramref name="band"/>, loaded on first use; null when it does not load.</summary>
        public Font? At(int band)
        {
            if (_bands.TryGetValue(band, out var font))
                return font;
            if (Load(band) is not { } loaded)
                return null;
            _bands[band] = loaded;
            return loaded;
        }

        public void Dispose()
        {
            foreach (var font in _bands.Values)
                Raylib.UnloadFont(font);
            _bands.Clear();
        }

        private Font? Load(int band)
        {
            if (FontAtlas.Load(File.Bytes, band, [.. Wanted.Order()]) is not { } font)
                return null;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }
}

/// <summary>Lines of a text with the top-left corner of each, in window pixels, and the size they are drawn at.</summary>
internal sealed record TextLayout(string[] Lines, Vector2[] Origins, float Size);
