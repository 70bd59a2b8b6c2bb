using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// One textured, tinted quad of the screen overlay in pixels (origin bottom-left, y up). Corners run
/// bottom-left, bottom-right, top-right, top-left, so rotated elements keep their shape. Text is emitted
/// as glyph quads from a font atlas, so backends only draw quads.
/// </summary>
public struct UiQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 UvMin, UvMax;
    public Texture2D? Texture;
    /// <summary>A render target drawn instead of <see cref="Texture"/> when set.</summary>
    public RenderTarget? Target;
    public Color Color;
}

/// <summary>Something whose text is made on demand, such as a label set from characters.</summary>
public interface ITextSource
{
    string Text { get; }
}

/// <summary>
/// A run of text as laid out (kept for tests and debugging; the glyphs are in the quads). A run from a text
/// source makes its string only when read, so drawing changing characters makes none.
/// </summary>
public readonly struct UiTextRun
{
    readonly string? text;
    readonly ITextSource? source;

    public UiTextRun(string text, Vector2 position, float size, Color color)
    {
        this.text = text ?? ""; Position = position; Size = size; Color = color;
    }

    public UiTextRun(ITextSource source, Vector2 position, float size, Color color)
    {
        this.source = source; Position = position; Size = size; Color = color;
    }

    public string Text => text ?? source?.Text ?? "";
    public Vector2 Position { get; }
    public float Size { get; }
    public Color Color { get; }
    public override string ToString() => $"UiTextRun {{ Text = {Text}, Position = {Position}, Size = {Size}, Color = {Color} }}";
}

/// <summary>The overlay of one canvas (or the immediate GUI) for one frame, in draw order.</summary>
public sealed class UiDrawList
{
    public readonly List<UiQuad> Quads = new();
    public readonly List<UiTextRun> Texts = new();
    public int SortOrder;
    public string Name = "";

    public void Clear() { Quads.Clear(); Texts.Clear(); }

    public void AddQuad(in UiQuad q) => Quads.Add(q);

    /// <summary>An axis-aligned rectangle.</summary>
    public void AddRect(RectF r, Color c, Texture2D? tex = null, Vector2? uvMin = null, Vector2? uvMax = null)
    {
        Quads.Add(new UiQuad
        {
            P0 = new Vector2(r.X, r.Y), P1 = new Vector2(r.X + r.Width, r.Y),
            P2 = new Vector2(r.X + r.Width, r.Y + r.Height), P3 = new Vector2(r.X, r.Y + r.Height),
            UvMin = uvMin ?? Vector2.Zero, UvMax = uvMax ?? Vector2.One, Texture = tex, Color = c,
        });
    }
}

/// <summary>A module that contributes overlay lists (canvases, immediate GUI) to each rendered frame.</summary>
internal interface IOverlaySource
{
    /// <summary>Appends this frame's overlays, in draw order, after the 3D views are built.</summary>
    void AppendOverlays(List<UiDrawList> into);
}
