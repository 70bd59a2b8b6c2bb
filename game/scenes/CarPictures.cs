using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Scenes;

/// <summary>
/// Each car's picture for the car selector, rendered in code from its template once per run: a copy of the
/// car's visible parts is set up far from everything on a layer of its own, a camera draws it into a render
/// target in the next render, and copy and camera are removed again. Later menus reuse the pictures.
/// </summary>
public static class CarPictures
{
    public const int Width = 320;
    public const int Height = 200;
    public const int LayerIndex = 12;
    /// <summary>Far from every level and outside every camera's reach, one slot per car.</summary>
    static readonly Vector3 StudioOrigin = new(20000f, -2000f, 20000f);
    const float SlotSpacing = 100f;

    static readonly Dictionary<Template, RenderTarget> cache = new(ReferenceEqualityComparer.Instance);

    static CarPictures() => StaticReset.Register(static () => cache.Clear());

    /// <summary>The layer the studio copies live on, so no other camera draws them.</summary>
    public static LayerMask Layer => LayerMask.FromLayers(LayerIndex);

    /// <summary>
    /// The picture of each template (null where a template is missing). Pictures not made yet are set up to be
    /// drawn in the next render of the running scene.
    /// </summary>
    public static RenderTarget?[] For(IReadOnlyList<Template?> templates)
    {
        Layers.Define(LayerIndex, Texts.CarPictureLayer);
        var pictures = new RenderTarget?[templates.Count];
        for (int i = 0; i < pictures.Length; i++)
        {
            var t = templates[i];
            if (t is null || !t.IsAlive) continue;
            if (cache.TryGetValue(t, out var done) && done.IsAlive) { pictures[i] = done; continue; }
            var target = new RenderTarget(Width, Height, t.Name);
            cache[t] = target;
            pictures[i] = target;
            SetUp(t, target, StudioOrigin + new Vector3(i * SlotSpacing, 0f, 0f));
        }
        return pictures;
    }

    static void SetUp(Template template, RenderTarget target, Vector3 at)
    {
        var studio = new SceneObject(Texts.CarPictureStudio) { Layer = LayerIndex };
        studio.Transform.Position = at;
        var model = new SceneObject(template.Name) { Layer = LayerIndex };
        model.Transform.SetParent(studio.Transform, keepWorldPose: false);
        CopyVisible(template.Root.Transform, model.Transform);

        // Frame the car's whole bounds from the front left, a little above, with some air round it.
        var bounds = new Bounds();
        bool any = false;
        foreach (var r in template.Root.GetAllInChildren<MeshRenderer>(includeInactive: true))
        {
            var b = r.Bounds;
            if (!any) { bounds = b; any = true; }
            else bounds.Encapsulate(b);
        }
        float radius = any ? MathF.Max(0.3f, bounds.Extents.Length()) : 2f;
        var centre = at + (any ? bounds.Center : Vector3.Zero);
        const float fov = 30f;
        float distance = radius / MathF.Sin(fov * 0.5f * MathX.Deg2Rad) * 0.92f;
        var view = Vector3.Normalize(new Vector3(-0.75f, 0.42f, 1f));

        var eye = new SceneObject("Picture Camera") { Layer = LayerIndex };
        eye.Transform.SetParent(studio.Transform, keepWorldPose: false);
        eye.Transform.Position = centre + view * distance;
        eye.Transform.LookAt(centre);
        var camera = eye.Add<Camera>();
        camera.FieldOfView = fov;
        camera.NearClip = 0.05f;
        camera.FarClip = distance + radius * 3f;
        camera.CullingMask = Layer;
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.27f);
        eye.Add<CarPictureShot>().studio = studio;
    }

    // The template's meshes with their local poses; its bodies, colliders and behaviours stay behind.
    static void CopyVisible(Transform from, Transform to)
    {
        var filter = from.SceneObject.Get<MeshFilter>();
        var renderer = from.SceneObject.Get<MeshRenderer>();
        if (filter is { SharedMesh: { } mesh } && renderer is not null)
        {
            to.SceneObject.Add<MeshFilter>().SharedMesh = mesh;
            to.SceneObject.Add<MeshRenderer>().SharedMaterials = renderer.SharedMaterials;
        }
        foreach (var child in from.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var copy = new SceneObject(child.SceneObject.Name) { Layer = LayerIndex };
            copy.Transform.SetParent(to, keepWorldPose: false);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            CopyVisible(child, copy.Transform);
        }
    }
}

/// <summary>Stops its camera after the one render that makes the picture, and clears the studio away the frame after.</summary>
public sealed class CarPictureShot : Behaviour
{
    public SceneObject? studio;
    /// <summary>Renders made; the picture needs exactly one.</summary>
    [NotCloned] public int renders;

    protected override void OnAfterRender()
    {
        renders++;
        if (Get<Camera>() is { } camera) camera.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (renders > 0 && studio) World.Destroy(studio);
    }
}
