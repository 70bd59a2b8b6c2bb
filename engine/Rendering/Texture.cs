using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>Anything a material can sample: pixel textures and render targets.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string? name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }
}

/// <summary>A texture made in code from pixels (row 0 is the bottom row).</summary>
public class Texture2D : Texture
{
    Color[] pixels;

    public Texture2D(int width, int height, string? name = null) : base(name ?? "Texture")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = new Color[Width * Height];
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>Bumped on every pixel change so backends re-upload.</summary>
    public int Version { get; private set; }

    public static Texture2D FromPixels(int width, int height, Color[] pixels, string? name = null)
    {
        var t = new Texture2D(width, height, name);
        t.SetPixels(pixels);
        return t;
    }

    public Color GetPixel(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height ? pixels[y * Width + x] : Color.Clear;

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        pixels[y * Width + x] = c;
        Version++;
    }

    public Color[] GetPixels() => (Color[])pixels.Clone();

    public ReadOnlySpan<Color> Pixels => pixels;

    public void SetPixels(ReadOnlySpan<Color> src)
    {
        int n = Math.Min(src.Length, pixels.Length);
        src[..n].CopyTo(pixels);
        Version++;
    }

    internal override void OnAssetDestroyed() => pixels = Array.Empty<Color>();
}

/// <summary>A rectangle of a texture (pixels) with a pivot (fraction of the rectangle).</summary>
public class Sprite : EngineObject
{
    public Sprite(Texture2D texture, RectF rect, Vector2 pivot, string? name = null) : base(name ?? texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public static Sprite Create(Texture2D texture, string? name = null) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name);

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }

    /// <summary>Normalised texture coordinates of the rectangle (min, max).</summary>
    public (Vector2 Min, Vector2 Max) Uv => (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height),
        new Vector2((Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height));
}
