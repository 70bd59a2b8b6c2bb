/*
 * Builds the minimal scene objects that the rendering tests need and reads back what a rendered
 * frame drew. Drawable and MakeCamera set objects up before a frame. DrawnNames and ListOf work on
 * the result, so they need a host that has already rendered.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

/// <summary>Small helpers to put drawable objects into a headless host.</summary>
internal static class RenderTestScene
{
    public static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One);

    public static SceneObject Drawable(string name, Vector3 position, int layer = 0, Material? material = null, Mesh? mesh = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Add<MeshFilter>().SharedMesh = mesh ?? UnitBox;
        o.Add<MeshRenderer>().SharedMaterial = material ?? new Material(Shaders.Lit);
        return o;
    }

    public static Camera MakeCamera(string name, Vector3 position, Vector3 lookAt, string tag = Tags.Untagged)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.Add<Camera>();
    }

    public static IEnumerable<string> DrawnNames(CameraRenderList list) =>
        list.Meshes.Select(m => m.Renderer!.SceneObject.Name);

    /// <summary>
    /// The two failures differ: with no frame rendered yet LastFrame is null and the call fails on
    /// it, while a camera absent from the frame gives the named exception.
    /// </summary>
    public static CameraRenderList ListOf(Host host, Camera cam) =>
        host.Render.LastFrame!.ListOf(cam) ?? throw new InvalidOperationException($"{cam.Name} was not rendered");
}
