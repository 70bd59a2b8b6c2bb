/*
 * Gives cameras a texture of fixed size to draw into; the class itself stores no pixels, only a
 * width and height clamped to 1..8192.
 */
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Rendering;

/// <summary>An image a camera draws into; usable as a material texture.</summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(int width, int height, string? name = null) : base(name ?? "RenderTarget")
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        w = width; h = height;
    }

    readonly int w, h;

    public override int Width => w;
    public override int Height => h;

    /// <summary>
    /// Carries over size and name, not the image.
    /// </summary>
    internal override EngineObject? CloneAsset() => new RenderTarget(w, h, Name + "(Clone)");
}
