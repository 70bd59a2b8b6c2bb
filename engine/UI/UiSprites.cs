using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

/// <summary>
/// White sprites drawn in code (tint them with the image colour): a rounded panel meant for sliced
/// drawing, a disc, a ring, and a few icons. Edges are anti-aliased through alpha.
/// </summary>
public sealed class UiSpriteSet
{
    /// <summary>Border to use with <see cref="ImageType.Sliced"/> for <see cref="RoundedPanel"/>.</summary>
    public const float PanelBorder = 12f;

    internal UiSpriteSet()
    {
        RoundedPanel = Make(32, 32, "UiRoundedPanel", (x, y) => RoundedBox(x, y, 32, 32, 10f));
        Circle = Make(64, 64, "UiCircle", (x, y) => Disc(x, y, 32f, 32f, 31f));
        Ring = Make(64, 64, "UiRing", (x, y) => MathF.Min(Disc(x, y, 32f, 32f, 31f), 1f - Disc(x, y, 32f, 32f, 25f)));
        Check = Make(32, 32, "UiCheck", (x, y) => MathF.Max(Segment(x, y, new(6, 16), new(13, 8), 2.6f), Segment(x, y, new(13, 8), new(26, 24), 2.6f)));
        Cross = Make(32, 32, "UiCross", (x, y) => MathF.Max(Segment(x, y, new(7, 7), new(25, 25), 2.6f), Segment(x, y, new(7, 25), new(25, 7), 2.6f)));
        ArrowDown = Make(32, 32, "UiArrowDown", (x, y) => Triangle(x, y, new(6, 22), new(26, 22), new(16, 9)));
        ArrowUp = Make(32, 32, "UiArrowUp", (x, y) => Triangle(x, y, new(6, 10), new(16, 23), new(26, 10)));
        ArrowLeft = Make(32, 32, "UiArrowLeft", (x, y) => Triangle(x, y, new(22, 6), new(9, 16), new(22, 26)));
        ArrowRight = Make(32, 32, "UiArrowRight", (x, y) => Triangle(x, y, new(10, 6), new(10, 26), new(23, 16)));
        White = Make(4, 4, "UiWhite", (_, _) => 1f);
    }

    public Sprite RoundedPanel { get; }
    public Sprite Circle { get; }
    public Sprite Ring { get; }
    public Sprite Check { get; }
    public Sprite Cross { get; }
    public Sprite ArrowDown { get; }
    public Sprite ArrowUp { get; }
    public Sprite ArrowLeft { get; }
    public Sprite ArrowRight { get; }
    public Sprite White { get; }

    static Sprite Make(int w, int h, string name, Func<float, float, float> coverage)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color(1f, 1f, 1f, MathX.Clamp01(coverage(x + 0.5f, y + 0.5f)));
        return Sprite.Create(Texture2D.FromPixels(w, h, px, name), name);
    }

    static float Disc(float x, float y, float cx, float cy, float r) => MathX.Clamp01(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f);

    static float RoundedBox(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Max(MathF.Abs(x - w * 0.5f) - (w * 0.5f - r), 0f);
        float qy = MathF.Max(MathF.Abs(y - h * 0.5f) - (h * 0.5f - r), 0f);
        return MathX.Clamp01(r - MathF.Sqrt(qx * qx + qy * qy) + 0.5f);
    }

    static float Segment(float x, float y, Vector2 a, Vector2 b, float halfWidth)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return MathX.Clamp01(halfWidth - Vector2.Distance(p, a + ab * t) + 0.5f);
    }

    static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float e0 = Edge(a, b, p), e1 = Edge(b, c, p), e2 = Edge(c, a, p);
        float sign = Edge(a, b, c) < 0 ? -1f : 1f;
        return MathX.Clamp01(MathF.Min(e0 * sign, MathF.Min(e1 * sign, e2 * sign)) + 0.5f);
    }

    // Signed distance of p from the line a-b (positive on the left).
    static float Edge(Vector2 a, Vector2 b, Vector2 p)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? 0f : ((d.X * (p.Y - a.Y)) - (d.Y * (p.X - a.X))) / len;
    }
}

/// <summary>The generated UI sprites and font of the running host.</summary>
public static class UiResources
{
    static UiModule M => EngineContext.Current.Modules.Get<UiModule>() ?? throw new InvalidOperationException("The UI module is not loaded");

    public static UiSpriteSet Sprites => M.Sprites;

    /// <summary>The pixel font every text label draws with; its atlas is what the backend samples.</summary>
    public static BitmapFont Font => M.Font;
}
