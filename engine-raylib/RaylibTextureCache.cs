using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture2D = Sandbox.Engine.Rendering.Texture2D;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, updated when a texture's version changes. Rows are uploaded in the
/// engine's order (row 0 at the bottom), which is texture coordinate v = 0, so engine UVs need no flip.
/// </summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    sealed class Entry
    {
        public RlTexture2D Texture;
        public int Version = int.MinValue;
        public long LastUsed;
    }

    readonly Dictionary<EngineTexture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture2D> sweep = new();
    byte[] scratch = Array.Empty<byte>();

    /// <summary>The GPU copy; anisotropic says whether a new copy gets anisotropic filtering on top of trilinear.</summary>
    public RlTexture2D Get(EngineTexture2D tex, long frame, bool anisotropic = true)
    {
        if (!entries.TryGetValue(tex, out var e))
        {
            e = new Entry();
            entries[tex] = e;
        }
        if (e.Version != tex.Version)
        {
            var px = tex.Pixels;
            int n = tex.Width * tex.Height;
            if (scratch.Length < n * 4) scratch = new byte[n * 4];
            for (int i = 0; i < n && i < px.Length; i++)
            {
                var c = px[i];
                scratch[i * 4] = RaylibMeshCache.ToByte(c.R);
                scratch[i * 4 + 1] = RaylibMeshCache.ToByte(c.G);
                scratch[i * 4 + 2] = RaylibMeshCache.ToByte(c.B);
                scratch[i * 4 + 3] = RaylibMeshCache.ToByte(c.A);
            }
            fixed (byte* p = scratch)
            {
                if (e.Texture.Id == 0 || e.Texture.Width != tex.Width || e.Texture.Height != tex.Height)
                {
                    if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
                    uint id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    e.Texture = new RlTexture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    // Mip levels with trilinear and anisotropic filtering: surfaces seen at a slant stay clear without shimmer.
                    RL.GenTextureMipmaps(ref e.Texture);
                    RL.SetTextureFilter(e.Texture, e.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                    if (e.Texture.Mipmaps > 1 && anisotropic) Anisotropic(e.Texture);
                }
                else
                {
                    RL.UpdateTexture(e.Texture, p);
                    if (e.Texture.Mipmaps > 1) RL.GenTextureMipmaps(ref e.Texture);
                }
            }
            e.Version = tex.Version;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    // Where the driver lacks anisotropic filtering the texture keeps trilinear; Raylib's note about it is not worth a line per texture.
    static void Anisotropic(RlTexture2D texture)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetTextureFilter(texture, TextureFilter.Anisotropic8X);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public void Sweep(long frame, long keepFrames)
    {
        sweep.Clear();
        foreach (var kv in entries)
            if (!kv.Key.IsAlive || frame - kv.Value.LastUsed > keepFrames) sweep.Add(kv.Key);
        foreach (var t in sweep)
        {
            if (entries[t].Texture.Id != 0) RL.UnloadTexture(entries[t].Texture);
            entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
