using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.Mathematics;
using RL = Raylib_cs.Raylib;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// A depth map of the main directional light over a square region around the camera. The map is drawn
/// with the light's orthographic view; the lit shader compares each fragment's depth in that view.
/// </summary>
internal sealed unsafe class RaylibShadowMap : IDisposable
{
    public const float HalfExtent = 40f;
    const float Depth = 300f, Near = 0.5f;
    /// <summary>Metres from the light's near plane to its far plane: the map's depth 0..1 spans this.</summary>
    public const float DepthRange = Depth - Near;

    RenderTexture2D target;
    public int Size { get; private set; }
    public uint DepthTexture => target.Depth.Id;

    /// <summary>Engine-frame view and projection of the light for the region around focus.</summary>
    public Matrix4x4 View, Projection;

    /// <summary>One texel of the map in metres.</summary>
    public float TexelWorldSize => Size > 0 ? 2f * HalfExtent / Size : 0f;

    /// <summary>Makes sure a map of the given size exists; false when the driver refuses it.</summary>
    public bool Ensure(int size)
    {
        if (size == Size && target.Id != 0) return true;
        Release();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colour);
            Rlgl.UnloadTexture(depth);
            return false;
        }
        var fmt = PixelFormat.UncompressedR8G8B8A8;
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = size, Height = size, Mipmaps = 1, Format = fmt },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        Size = size;
        return true;
    }

    /// <summary>Aims the light's view at the region around focus, moved in whole texels so edges do not crawl.</summary>
    public void Aim(Vector3 focus, Vector3 lightDirection, int size)
    {
        var dir = Vec.Normalize(lightDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var rot = Rot.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        float texel = 2f * HalfExtent / Math.Max(size, 1);
        var local = Vector3.Transform(focus, Quaternion.Conjugate(rot));
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        focus = Vector3.Transform(local, rot);
        var eye = focus - dir * (Depth * 0.5f);
        View = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        Projection = Rendering.Camera.OrthographicMatrix(HalfExtent, 1f, Near, Depth);
    }

    public void Begin() => RL.BeginTextureMode(target);
    public void End() => RL.EndTextureMode();

    void Release()
    {
        if (target.Id == 0) return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
        target = default;
        Size = 0;
    }

    public void Dispose() => Release();
}
