using System.Numerics;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalOverflow { Wrap, Overflow }

/// <summary>One glyph as laid out: a quad relative to the layout box's bottom-left corner.</summary>
public readonly record struct GlyphQuad(float X, float Y, float Width, float Height, Vector2 UvMin, Vector2 UvMax);

/// <summary>
/// The built-in pixel font: a 5x8 glyph in a 6x10 cell, scaled so one line is the font size in pixels.
/// The atlas is made in code, so what is measured headless is exactly what the backend draws.
/// </summary>
public sealed class BitmapFont
{
    const int CellW = 6, CellH = 10, Cols = 16;
    static readonly int Rows = (BitmapFontData.Last - BitmapFontData.First + Cols) / Cols;

    public BitmapFont()
    {
        int w = Cols * CellW, h = Rows * CellH;
        // Clear texels stay white so filtered edges fade out instead of darkening.
        var px = new Color[w * h];
        Array.Fill(px, new Color(1f, 1f, 1f, 0f));
        for (int i = 0; i < BitmapFontData.Glyphs.Length; i++)
        {
            var rows = BitmapFontData.Glyphs[i].Split(' ');
            CellOrigin(i, h, out int x0, out int bottom);
            for (int r = 0; r < rows.Length && r < BitmapFontData.GlyphHeight; r++)
                for (int c = 0; c < rows[r].Length && c < BitmapFontData.GlyphWidth; c++)
                    if (rows[r][c] == '#') px[(bottom + BitmapFontData.GlyphHeight - r) * w + x0 + c] = Color.White;
        }
        Texture = Texture2D.FromPixels(w, h, px, "UiFont");
    }

    /// <summary>The atlas (white glyphs on clear; draw with point filtering).</summary>
    public Texture2D Texture { get; }

    static void CellOrigin(int index, int texHeight, out int x0, out int bottom)
    {
        x0 = index % Cols * CellW;
        bottom = texHeight - (index / Cols + 1) * CellH;
    }

    /// <summary>Pixels per font unit at a font size.</summary>
    public static float Unit(int fontSize) => Math.Max(1, fontSize) / (float)CellH;
    public static float Advance(int fontSize) => CellW * Unit(fontSize);
    public static float LineHeight(int fontSize) => CellH * Unit(fontSize);

    /// <summary>Width of one line without wrapping (no trailing spacing).</summary>
    public static float LineWidth(ReadOnlySpan<char> line, int fontSize) =>
        line.Length == 0 ? 0f : line.Length * Advance(fontSize) - Unit(fontSize);

    /// <summary>The size of the text laid out without wrapping.</summary>
    public static Vector2 Measure(string? text, int fontSize) => Measure(text, fontSize, float.PositiveInfinity, HorizontalOverflow.Overflow);

    /// <summary>The size of the text laid out in a box of the given width.</summary>
    public static Vector2 Measure(string? text, int fontSize, float width, HorizontalOverflow overflow) =>
        Measure(text.AsSpan(), fontSize, width, overflow);

    public static Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float width, HorizontalOverflow overflow)
    {
        if (text.IsEmpty) return Vector2.Zero;
        float maxW = 0; int lines = 0;
        var it = new LineIterator(text, fontSize, width, overflow);
        while (it.Next(out int start, out int len))
        {
            maxW = MathF.Max(maxW, LineWidth(text.Slice(start, len), fontSize));
            lines++;
        }
        return new Vector2(maxW, lines * LineHeight(fontSize));
    }

    /// <summary>Lays the text out in a box of the given size (origin bottom-left) into glyph quads.</summary>
    public void Layout(string? text, int fontSize, Vector2 box, TextAlignment alignment, HorizontalOverflow overflow, List<GlyphQuad> into) =>
        Layout(text.AsSpan(), fontSize, box, alignment, overflow, into);

    public void Layout(ReadOnlySpan<char> text, int fontSize, Vector2 box, TextAlignment alignment, HorizontalOverflow overflow, List<GlyphQuad> into)
    {
        into.Clear();
        if (text.IsEmpty) return;
        float u = Unit(fontSize), adv = Advance(fontSize), lh = LineHeight(fontSize);
        int lineCount = 0;
        var count = new LineIterator(text, fontSize, box.X, overflow);
        while (count.Next(out _, out _)) lineCount++;
        float total = lineCount * lh;
        int v = (int)alignment / 3, hAlign = (int)alignment % 3;
        float top = v switch { 0 => box.Y, 1 => (box.Y + total) * 0.5f, _ => total };
        int line = 0;
        int texH = Texture.Height;
        float tw = Texture.Width, th = Texture.Height;
        var it = new LineIterator(text, fontSize, box.X, overflow);
        while (it.Next(out int start, out int len))
        {
            float w = LineWidth(text.Slice(start, len), fontSize);
            float x = hAlign switch { 0 => 0f, 1 => (box.X - w) * 0.5f, _ => box.X - w };
            float lineBottom = top - (line + 1) * lh;
            for (int i = 0; i < len; i++)
            {
                char ch = text[start + i];
                if (ch == ' ') continue;
                int idx = ch < BitmapFontData.First || ch > BitmapFontData.Last ? '?' - BitmapFontData.First : ch - BitmapFontData.First;
                CellOrigin(idx, texH, out int x0, out int bottom);
                into.Add(new GlyphQuad(x + i * adv, lineBottom + u, BitmapFontData.GlyphWidth * u, BitmapFontData.GlyphHeight * u,
                    new Vector2(x0 / tw, (bottom + 1) / th),
                    new Vector2((x0 + BitmapFontData.GlyphWidth) / tw, (bottom + 1 + BitmapFontData.GlyphHeight) / th)));
            }
            line++;
        }
    }

    /// <summary>Splits into lines at '\n' and, when wrapping, at spaces (a long word is broken where it must).</summary>
    ref struct LineIterator
    {
        readonly ReadOnlySpan<char> text;
        readonly int maxChars;
        int pos, segStart, segEnd;
        bool inSegment, done;

        public LineIterator(ReadOnlySpan<char> text, int fontSize, float width, HorizontalOverflow overflow)
        {
            this.text = text;
            float adv = Advance(fontSize), u = Unit(fontSize);
            maxChars = overflow == HorizontalOverflow.Wrap && float.IsFinite(width)
                ? Math.Max(1, (int)MathF.Floor((width + u + 1e-3f) / adv)) : int.MaxValue;
            pos = 0; segStart = 0; segEnd = 0; inSegment = false; done = false;
        }

        public bool Next(out int start, out int length)
        {
            start = 0; length = 0;
            if (done) return false;
            if (!inSegment)
            {
                int nl = text[pos..].IndexOf('\n');
                if (nl >= 0) nl += pos;
                segStart = pos;
                segEnd = nl < 0 ? text.Length : nl;
                pos = nl < 0 ? -1 : nl + 1;
                inSegment = true;
            }
            if (segEnd - segStart > maxChars)
            {
                int cut = -1;
                for (int i = segStart + maxChars; i > segStart; i--) if (text[i] == ' ') { cut = i; break; }
                start = segStart;
                if (cut < 0) { length = maxChars; segStart += maxChars; }
                else { length = cut - segStart; segStart = cut + 1; }
                return true;
            }
            start = segStart; length = segEnd - segStart;
            inSegment = false;
            if (pos < 0) done = true;
            return true;
        }
    }
}
