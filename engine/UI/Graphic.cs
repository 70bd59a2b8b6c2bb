using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

/// <summary>Something drawn on a canvas: an image or a text. Pointer hits test only raycast targets.</summary>
public abstract class Graphic : Component
{
    [Editable] Color color = Color.White;
    [Editable] bool raycastTarget;

    // Tint of a selectable's state (normal, highlighted, pressed, disabled): multiplied at draw time only.
    internal Color stateTint = Color.White;
    // Hidden by the control that owns it (a toggle's check mark when off) without touching Enabled.
    internal bool hiddenByOwner;

    protected Graphic(bool raycastDefault) { raycastTarget = raycastDefault; }

    /// <summary>The colour code wrote; state tints never change it.</summary>
    public Color Color { get => color; set => color = value; }
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public UiRect? Rect => SceneObjectOrNull?.Transform as UiRect;

    /// <summary>The colour as drawn: own colour × state tint, alpha × group alpha.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = color * stateTint;
        c.A *= groupAlpha;
        return c;
    }

    internal abstract void Draw(UiDrawList list, float groupAlpha, UiModule module);

    /// <summary>A rectangle given in the element's local units, transformed to the screen.</summary>
    internal static void EmitLocal(UiDrawList list, in Matrix4x4 m, float x0, float y0, float x1, float y1,
        Vector2 uv0, Vector2 uv1, Texture2D? tex, Color c)
    {
        list.Quads.Add(new UiQuad
        {
            P0 = W(m, x0, y0), P1 = W(m, x1, y0), P2 = W(m, x1, y1), P3 = W(m, x0, y1),
            UvMin = uv0, UvMax = uv1, Texture = tex, Color = c,
        });
    }

    static Vector2 W(in Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X, p.Y);
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite or a plain colour filling the rectangle.</summary>
public sealed class Image : Graphic
{
    [Editable] Sprite? sprite;
    [Editable] ImageType type;
    [Editable] FillMethod fillMethod;
    [Editable] int fillOrigin;
    [Editable] float fillAmount = 1f;
    [Editable] Vector4 sliceBorder;

    public Image() : base(true) { }

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }
    public float FillAmount { get => fillAmount; set => fillAmount = MathX.Clamp01(value); }
    /// <summary>Left, bottom, right, top borders (sprite pixels) kept unscaled when sliced.</summary>
    public Vector4 SliceBorder { get => sliceBorder; set => sliceBorder = Vector4.Max(Vector4.Zero, value); }

    /// <summary>Sizes the rectangle to the sprite's rectangle.</summary>
    public void SetNativeSize()
    {
        if (sprite is null || !sprite.IsAlive) return;
        Rect?.SetSize(sprite.Rect.Size);
    }

    internal override void Draw(UiDrawList list, float groupAlpha, UiModule module)
    {
        var rt = Rect;
        if (rt is null) return;
        var c = DrawColor(groupAlpha);
        if (c.A <= 0f) return;
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        var sp = sprite is not null && sprite.IsAlive ? sprite : null;
        var tex = sp?.Texture;
        var (uv0, uv1) = sp is not null ? sp.Uv : (Vector2.Zero, Vector2.One);
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        switch (type)
        {
            case ImageType.Filled:
            {
                float f = fillAmount;
                if (f <= 0f) return;
                if (fillMethod == FillMethod.Horizontal)
                {
                    float u = uv0.X + (uv1.X - uv0.X) * f;
                    if (fillOrigin == 0) EmitLocal(list, m, x0, y0, x0 + r.Width * f, y1, uv0, new Vector2(u, uv1.Y), tex, c);
                    else EmitLocal(list, m, x1 - r.Width * f, y0, x1, y1, new Vector2(uv1.X - (uv1.X - uv0.X) * f, uv0.Y), uv1, tex, c);
                }
                else
                {
                    float v = uv0.Y + (uv1.Y - uv0.Y) * f;
                    if (fillOrigin == 0) EmitLocal(list, m, x0, y0, x1, y0 + r.Height * f, uv0, new Vector2(uv1.X, v), tex, c);
                    else EmitLocal(list, m, x0, y1 - r.Height * f, x1, y1, new Vector2(uv0.X, uv1.Y - (uv1.Y - uv0.Y) * f), uv1, tex, c);
                }
                return;
            }
            case ImageType.Sliced when sp is not null && sliceBorder != Vector4.Zero:
                DrawSliced(list, m, r, sp, c);
                return;
            default:
                EmitLocal(list, m, x0, y0, x1, y1, uv0, uv1, tex, c);
                return;
        }
    }

    void DrawSliced(UiDrawList list, in Matrix4x4 m, RectF r, Sprite sp, Color c)
    {
        var b = sliceBorder;
        // Borders shrink together when the rectangle is smaller than both of them.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * sx, r.X + r.Width - b.Z * sx, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * sy, r.Y + r.Height - b.W * sy, r.Y + r.Height };
        var sr = sp.Rect;
        float tw = sp.Texture.Width, th = sp.Texture.Height;
        Span<float> us = stackalloc float[] { sr.X / tw, (sr.X + b.X) / tw, (sr.X + sr.Width - b.Z) / tw, (sr.X + sr.Width) / tw };
        Span<float> vs = stackalloc float[] { sr.Y / th, (sr.Y + b.Y) / th, (sr.Y + sr.Height - b.W) / th, (sr.Y + sr.Height) / th };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                EmitLocal(list, m, xs[i], ys[j], xs[i + 1], ys[j + 1], new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), sp.Texture, c);
            }
    }
}

/// <summary>A string drawn with the built-in pixel font; the game formats numbers itself.</summary>
public sealed class TextLabel : Graphic, ITextSource
{
    [Editable] string text = "";
    [Editable] int fontSize = 14;
    [Editable] TextAlignment alignment = TextAlignment.UpperLeft;
    [Editable] HorizontalOverflow overflow = HorizontalOverflow.Wrap;

    // Glyph layout, rebuilt only when something it depends on changes.
    readonly List<GlyphQuad> glyphs = new();
    // Bumped on every change of the text, so the layout knows without comparing characters.
    int textVersion, laidVersion = -1;
    int laidSize;
    TextAlignment laidAlign;
    HorizontalOverflow laidOverflow;
    Vector2 laidBox = new(float.NaN, float.NaN);

    // Text set from characters: kept here and made a string only when something reads or draws it, so a
    // label rewritten while hidden makes no garbage.
    char[]? chars;
    int charCount;
    bool charsPending;

    public TextLabel() : base(false) { }

    public string Text
    {
        get
        {
            if (charsPending) { text = new string(chars!, 0, charCount); charsPending = false; }
            return text;
        }
        set
        {
            var v = value ?? "";
            if (!charsPending && ReferenceEquals(v, text)) return;
            text = v; charsPending = false; textVersion++;
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string; one is made when the text is next read or drawn.
    /// The same characters again change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (chars is null || chars.Length < value.Length) chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        charsPending = true;
        textVersion++;
    }

    /// <summary>The current characters, without making a string of pending ones.</summary>
    ReadOnlySpan<char> Chars => charsPending ? chars.AsSpan(0, charCount) : text.AsSpan();

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        // The copied field may be older than characters set since.
        if (source is TextLabel t) Text = t.Text;
    }
    public int FontSize { get => fontSize; set => fontSize = Math.Clamp(value, 1, 1000); }
    public TextAlignment Alignment { get => alignment; set => alignment = value; }
    public HorizontalOverflow Overflow { get => overflow; set => overflow = value; }

    /// <summary>Width and height of the text as laid out in the current rectangle's width.</summary>
    public Vector2 PreferredSize => BitmapFont.Measure(Chars, fontSize, Rect?.Width ?? float.PositiveInfinity, overflow);

    /// <summary>The glyph quads relative to the rectangle's bottom-left corner (refreshed when needed).</summary>
    public IReadOnlyList<GlyphQuad> Glyphs
    {
        get
        {
            var m = SceneObjectOrNull?.Context.Modules.Get<UiModule>();
            if (m is not null) EnsureLayout(m.Font);
            return glyphs;
        }
    }

    void EnsureLayout(BitmapFont font)
    {
        var box = Rect?.Size ?? Vector2.Zero;
        if (laidVersion == textVersion && laidSize == fontSize && laidAlign == alignment && laidOverflow == overflow && laidBox == box) return;
        font.Layout(Chars, fontSize, box, alignment, overflow, glyphs);
        laidVersion = textVersion; laidSize = fontSize; laidAlign = alignment; laidOverflow = overflow; laidBox = box;
    }

    internal override void Draw(UiDrawList list, float groupAlpha, UiModule module)
    {
        var rt = Rect;
        if (rt is null || Chars.IsEmpty) return;
        var c = DrawColor(groupAlpha);
        if (c.A <= 0f) return;
        EnsureLayout(module.Font);
        var r = rt.Rect;
        var m = rt.LocalToWorld;
        var tex = module.Font.Texture;
        foreach (var g in glyphs)
            EmitLocal(list, m, r.X + g.X, r.Y + g.Y, r.X + g.X + g.Width, r.Y + g.Y + g.Height, g.UvMin, g.UvMax, tex, c);
        var origin = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), m);
        list.Texts.Add(new UiTextRun(this, new Vector2(origin.X, origin.Y), fontSize, c));
    }
}
