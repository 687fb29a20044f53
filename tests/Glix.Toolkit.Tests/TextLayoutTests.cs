using System.Numerics;
using Glix.Engine;

namespace Glix.Toolkit.Tests;

public sealed class TextLayoutTests
{
    private static TextLayout Layout(float width = 1_000_000, float height = 1_000_000, ISymbolSource? symbols = null) => new()
    {
        font = new FixedFont(),
        regionWidth = width,
        regionHeight = height,
        symbolSource = symbols,
    };

    [Theory]
    [InlineData("abc", 30, 20)]              // one line: three advances
    [InlineData("aW", 30, 20)]               // a wide glyph counts its own advance
    [InlineData("ab\ncdef", 40, 40)]         // the widest line, two lines
    [InlineData("a\n", 10, 40)]              // a trailing line break opens an empty line
    [InlineData("", 0, 0)]
    public void Measure_gives_the_widest_line_and_all_lines(string text, float width, float height)
    {
        Assert.Equal(new Vector2(width, height), Layout().CalculatePrintedSize(text));
    }

    [Theory]
    [InlineData("aaa bbb ccc", 75, 100, "aaa bbb\nccc", true)]    // breaks at the last space that fits
    [InlineData("aaaaaaaaaa", 45, 100, "aaaa\naaaa\naa", true)]   // a word longer than a line breaks inside
    [InlineData("aaa bbb ccc", 35, 45, "aaa\nbbb", false)]        // two lines fit the height: the rest is dropped
    [InlineData("a\nb\nc", 100, 40, "a\nb", false)]               // existing breaks count against the height too
    [InlineData("aaa bbb", 70, 100, "aaa bbb", true)]             // exactly the width still fits
    public void Wrap_breaks_lines_and_keeps_what_fits(string text, float width, float height, string expected, bool fits)
    {
        var layout = Layout(width, height);
        bool all = layout.WrapText(text, out var final);

        Assert.Equal(expected, final);
        Assert.Equal(fits, all);
        // The size wrapping keeps track of is the size of what it made.
        Assert.Equal(layout.CalculatePrintedSize(final), layout.wrappedSize);
    }

    [Fact]
    public void Wrap_stops_at_the_line_limit()
    {
        var layout = Layout(35);
        layout.maxLines = 2;

        Assert.False(layout.WrapText("aaa bbb ccc", out var final));
        Assert.Equal("aaa\nbbb", final);
    }

    [Fact]
    public void Print_places_glyphs_on_the_baseline_line_by_line_and_aligns_them()
    {
        var layout = Layout(100);
        layout.alignment = TextAlignment.Right;
        var g = new Glix.Toolkit.WidgetGeometry();

        layout.Print("ab\nc", g, null);

        // Three glyph quads; spaces would draw none.
        Assert.Equal(12, g.verts.Count);
        // Right-aligned in 100: "ab" starts at 80, "c" at 90; glyphs are offset 1 and 8 wide.
        Assert.Equal(new Vector3(81, -16 - 4, 0), g.verts[0]);
        Assert.Equal(new Vector3(99, -16 - 4 + 18, 0), g.verts[6]);
        // The second line is one line height lower.
        Assert.Equal(new Vector3(91, -20 - 16 - 4, 0), g.verts[8]);
    }

    [Fact]
    public void Every_path_takes_its_symbols_from_the_one_lookup()
    {
        var symbols = new BracketSymbols();
        var layout = Layout(55, symbols: symbols);
        const string text = "a[x]b[x]c";

        // Measure: a, symbol, b, symbol, c = 10 + 30 + 10 + 30 + 10.
        Assert.Equal(90, layout.CalculatePrintedSize(text).X);

        // Wrap: a symbol is one unit, never split: the second one overflows and moves down whole.
        layout.WrapText(text, out var wrapped);
        Assert.Equal("a[x]b\n[x]c", wrapped);
        Assert.Equal(new Vector2(50, 40), layout.wrappedSize);

        // Print: glyphs for a, b, c and two symbol quads.
        var glyphs = new Glix.Toolkit.WidgetGeometry();
        var symbolQuads = new Glix.Toolkit.WidgetGeometry();
        symbols.Asked.Clear();
        layout.Print(text, glyphs, symbolQuads);
        Assert.Equal(3 * 4, glyphs.verts.Count);
        Assert.Equal(2 * 4, symbolQuads.verts.Count);
        // The first symbol follows "a", centred on the line: (20 - 12) / 2 below its top.
        Assert.Equal(new Vector3(10, -16, 0), symbolQuads.verts[0]);
        Assert.Contains(1, symbols.Asked);

        // Character positions: one entry per element, the symbol at its first index.
        var verts = new List<Vector3>();
        var indices = new List<int>();
        layout.PrintCharacterPositions(text, verts, indices);
        Assert.Equal([0, 1, 4, 5, 8], indices);
        Assert.Equal(40, verts[4].X);

        // Symbols off: the lookup is not asked and the brackets are plain characters.
        layout.symbolsEnabled = false;
        symbols.Asked.Clear();
        Assert.Equal(90, layout.CalculatePrintedSize(text).X);
        Assert.Empty(symbols.Asked);
    }

    [Fact]
    public void The_character_under_a_point_is_found_on_its_line()
    {
        var layout = Layout();

        Assert.Equal(1, layout.GetCharacterIndexAt("ab\ncd", new Vector2(14, -5)));
        Assert.Equal(4, layout.GetCharacterIndexAt("ab\ncd", new Vector2(14, -25)));
    }
}

/// <summary>
/// A text of glyphs only is printed without asking for symbols at each character: the quads must be those of
/// the path that asks (a symbol source that never matches), to the bit.
/// </summary>
public sealed class PlainTextPrintTests
{
    // Fractional advances that differ per character (rounding at line starts and pens), no glyph for 'x', and
    // with `growing` texture coordinates that change whenever a character is seen for the first time, as when
    // a new glyph makes the glyph texture taller.
    private sealed class UnevenFont(bool growing) : IGlyphSource
    {
        private readonly HashSet<int> _seen = [];

        public bool GetGlyph(int codepoint, int size, out GlyphMetrics glyph)
        {
            if (codepoint == 'x')
            {
                glyph = default;
                return false;
            }
            _seen.Add(codepoint);
            float advance = 6.3f + codepoint % 7 * 0.45f;
            float v = growing ? 1f / _seen.Count : 0.5f;
            float w = codepoint == ' ' ? 0 : advance - 1;
            glyph = new GlyphMetrics(0.5f, -3, w, codepoint == ' ' ? 0 : 14, advance, new Rect(codepoint / 128f, v, 0.01f, v / 2));
            return true;
        }

        public float LineHeight(int size) => 17;

        public float Ascent(int size) => 13.4f;

        public Texture2D? GlyphTexture(int size) => null;
    }

    private sealed class NoSymbols : ISymbolSource
    {
        public TextSymbol? GetSymbol(string text, int index, int length, out bool isImage)
        {
            isImage = false;
            return null;
        }
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f, false)]
    [InlineData(TextAlignment.Center, 0f, false)]
    [InlineData(TextAlignment.Right, 1.5f, false)]
    [InlineData(TextAlignment.Center, 0.75f, true)]   // new glyphs move the coordinates while the line is measured
    [InlineData(TextAlignment.Right, 0f, true)]
    [InlineData(TextAlignment.Left, 2f, true)]
    public void Glyph_only_text_prints_the_quads_of_the_symbol_path(TextAlignment alignment, float spacing, bool growing)
    {
        // The last line is longer than the room first kept for a line's glyphs.
        string text = "Entry 17 of a list\nwith x missing\n\nand ünïcode ✓ too\n" + string.Concat(Enumerable.Repeat("a long line ", 20));

        WidgetGeometry Print(ISymbolSource? symbols)
        {
            var layout = new TextLayout
            {
                font = new UnevenFont(growing),
                regionWidth = 301,
                alignment = alignment,
                spacingX = spacing,
                symbolSource = symbols,
                tint = new Color32(10, 20, 30, 200),
            };
            var g = new WidgetGeometry();
            layout.Print(text, g, null);
            return g;
        }

        var plain = Print(null);
        var asked = Print(new NoSymbols());

        Assert.True(plain.verts.Count > 800);
        Assert.Equal(asked.verts, plain.verts);
        Assert.Equal(asked.uvs, plain.uvs);
        Assert.Equal(asked.cols, plain.cols);
    }
}
