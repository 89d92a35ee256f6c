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
    public void Prepare(IReadOnlyList<TextStep> texts)
    {
        // Plain loops: each generic helper over a value type here would be compiled at run time in the first frame.
        var bands = new bool[SizeBands.Length];
        foreach (var text in texts)
            bands[BandIndexOf(text.Size)] = true;
        while (true)
        {
            var grown = new List<ChainFont>();
            foreach (var text in texts)
            {
                foreach (var rune in text.Text.EnumerateRunes())
                {
                    var codepoint = rune.Value;
                    if (codepoint == '\n' || _fontOf.ContainsKey(codepoint))
                        continue;
                    var index = _chain.FindIndex(font => font.File.Has(codepoint));
                    _fontOf[codepoint] = index;
                    if (index >= 0 && _chain[index].Want(codepoint) && !grown.Contains(_chain[index]))
                        grown.Add(_chain[index]);
                }
            }
            var failed = grown.FindAll(font => !font.Reload(bands));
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
                font.ForgetWanted();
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
        var widths = new float[lines.Length];
        var widest = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = Measure(lines[i], size);
            widest = Math.Max(widest, widths[i]);
        }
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
    private IEnumerable<FontRun> Runs(string line, float size)
    {
        var band = BandIndexOf(size);
        var run = new StringBuilder();
        var current = -2;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = _fontOf.TryGetValue(rune.Value, out var found) ? found : -1;
            if (index != current && run.Length > 0)
            {
                yield return new FontRun(FontAt(current, band), run.ToString());
                run.Clear();
            }
            current = index;
            run.Append(rune.ToString());
        }
        if (run.Length > 0)
            yield return new FontRun(FontAt(current, band), run.ToString());
    }

    /// <summary>The band text of <paramref name="size"/> is drawn from: the smallest not much below it.</summary>
    private static int BandIndexOf(float size)
    {
        for (var i = 0; i < SizeBands.Length; i++)
        {
            if (SizeBands[i] >= size * 0.9f)
                return i;
        }
        return SizeBands.Length - 1;
    }

    private Font FontAt(int index, int band) =>
        index >= 0 && index < _chain.Count && _chain[index].At(band) is { } font ? font : Raylib.GetFontDefault();

    /// <summary>A piece of a line and the font that draws it (a type of its own: a tuple would be compiled at run time).</summary>
    private readonly record struct FontRun(Font Font, string Run);

    private sealed class ChainFont(FontFile file) : IDisposable
    {
        // By band index; a band is loaded once text is drawn in it.
        private readonly Font?[] _bands = new Font?[SizeBands.Length];
        // The characters drawn with this font, in codepoint order.
        private readonly List<int> _wanted = [];

        public FontFile File { get; } = file;

        /// <summary>Adds <paramref name="codepoint"/> to the characters to load; false when it was there already.</summary>
        public bool Want(int codepoint)
        {
            var at = _wanted.BinarySearch(codepoint);
            if (at >= 0)
                return false;
            _wanted.Insert(~at, codepoint);
            return true;
        }

        public void ForgetWanted() => _wanted.Clear();

        /// <summary>
        /// Loads the wanted glyphs again in every band drawn so far and in the bands marked in
        /// <paramref name="wantedBands"/> (by band index); false when the font does not load.
        /// </summary>
        public bool Reload(bool[] wantedBands)
        {
            var bands = new bool[SizeBands.Length];
            for (var i = 0; i < bands.Length; i++)
                bands[i] = wantedBands[i] || _bands[i] is not null;
            Dispose();
            for (var i = 0; i < bands.Length; i++)
            {
                if (!bands[i])
                    continue;
                if (Load(SizeBands[i]) is not { } font)
                    return false;
                _bands[i] = font;
            }
            return true;
        }

        /// <summary>The font rasterised in the band of index <paramref name="band"/>, loaded on first use; null when it does not load.</summary>
        public Font? At(int band)
        {
            if (_bands[band] is { } font)
                return font;
            if (Load(SizeBands[band]) is not { } loaded)
                return null;
            _bands[band] = loaded;
            return loaded;
        }

        public void Dispose()
        {
            for (var i = 0; i < _bands.Length; i++)
            {
                if (_bands[i] is { } font)
                    Raylib.UnloadFont(font);
                _bands[i] = null;
            }
        }

        private Font? Load(int size)
        {
            if (FontAtlas.Load(File.Bytes, size, [.. _wanted]) is not { } font)
                return null;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }
}

/// <summary>Lines of a text with the top-left corner of each, in window pixels, and the size they are drawn at.</summary>
internal sealed record TextLayout(string[] Lines, Vector2[] Origins, float Size);
