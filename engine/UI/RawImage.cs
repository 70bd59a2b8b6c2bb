using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

/// <summary>
/// A whole texture filling the rectangle: a pixel texture, or a render target that a camera draws into (a
/// picture rendered in code, a live view).
/// </summary>
public sealed class RawImage : Graphic
{
    [Editable] Texture? texture;

    public RawImage() : base(true) { }

    public Texture? Texture { get => texture; set => texture = value; }

    /// <summary>Sizes the rectangle to the texture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (texture is null || !texture.IsAlive) return;
        Rect?.SetSize(new System.Numerics.Vector2(texture.Width, texture.Height));
    }

    internal override void Draw(UiDrawList list, float groupAlpha, UiModule module)
    {
        var rt = Rect;
        if (rt is null) return;
        var c = DrawColor(groupAlpha);
        if (c.A <= 0f) return;
        var r = rt.Rect;
        var tex = texture is { IsAlive: true } t ? t : null;
        EmitLocal(list, rt.LocalToWorld, r.X, r.Y, r.X + r.Width, r.Y + r.Height, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, tex as Texture2D, c);
        if (tex is RenderTarget target)
        {
            var q = list.Quads[^1];
            q.Target = target;
            list.Quads[^1] = q;
        }
    }
}
