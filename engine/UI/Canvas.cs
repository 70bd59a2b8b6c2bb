using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

/// <summary>
/// A screen-space overlay over the 3D view. Its rectangle spans the screen (size = screen / scale);
/// inside it, later siblings draw on top. Higher sort orders draw above lower ones; equal ones by creation.
/// </summary>
public sealed class Canvas : Component
{
    [Editable] int sortOrder;
    [Editable] float scaleFactor = 1f;

    internal readonly UiDrawList drawList = new();
    internal CanvasScaler? scaler;

    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    /// <summary>Canvas units × scale = pixels.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value == scaleFactor) return;
            scaleFactor = value;
            (SceneObjectOrNull?.Transform as UiRect)?.SyncTree();
        }
    }

    internal float EffectiveScale
    {
        get
        {
            if (scaler is { IsAlive: true, Enabled: true } s && ReferenceEquals(s.SceneObjectOrNull, SceneObjectOrNull))
            {
                var ctx = SceneObjectOrNull?.Context ?? EngineContext.CurrentOrNull;
                return s.ScaleFor(ctx?.ScreenWidth ?? 1280, ctx?.ScreenHeight ?? 720);
            }
            return float.IsFinite(scaleFactor) && scaleFactor > 0f ? scaleFactor : 1f;
        }
    }

    /// <summary>The canvas's own rectangle (null when the object is not a UI object).</summary>
    public UiRect? Rect => SceneObjectOrNull?.Transform as UiRect;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / EffectiveScale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * EffectiveScale;

    /// <summary>A canvas under another canvas draws as part of the outer one.</summary>
    internal bool IsNested
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.Get<Canvas>() is not null) return true;
            return false;
        }
    }

    protected internal override void OnEnable()
    {
        if (Transform is not UiRect) Log.Once($"canvas:{Id}", LogLevel.Warning, $"Canvas on '{Name}' needs a UI object (SceneObject.CreateUi)");
        Context.Modules.Get<UiModule>()?.AddCanvas(this);
        scaler ??= SceneObjectOrNull?.Get<CanvasScaler>();
        (Transform as UiRect)?.SyncTree();
    }

    protected internal override void OnDisable() => Context.Modules.Get<UiModule>()?.RemoveCanvas(this);
}

/// <summary>Fades, disables and hides from pointers the subtree it sits on.</summary>
public sealed class UiGroup : Component
{
    [Editable] float alpha = 1f;
    [Editable] bool interactable = true;
    [Editable] bool blocksRaycasts = true;

    public float Alpha { get => alpha; set { if (float.IsFinite(value)) alpha = Math.Clamp(value, 0f, 1f); } }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
}

/// <summary>Conversions between UI space and the screen.</summary>
public static class UiSpace
{
    /// <summary>For an overlay element the screen point is its world (x, y).</summary>
    public static Vector2 WorldToScreen(Vector3 world) => new(world.X, world.Y);

    /// <summary>With a camera, the world point's projection; without one, as for an overlay element.</summary>
    public static Vector2 WorldToScreen(Sandbox.Engine.Rendering.Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>Data-only marker kept for scenes that look for a pointer input module; routing ignores it.</summary>
public sealed class PointerInputModule : Component { }

/// <summary>Data-only marker for the older input module; routing ignores it.</summary>
public sealed class LegacyInputModule : Component { }

/// <summary>While one is enabled in the scene, pointers raise UI events.</summary>
public sealed class UiEventSystem : Component
{
    [Editable] float dragThreshold = 10f;

    /// <summary>Pixels a pressed pointer travels before a drag begins.</summary>
    public float DragThreshold { get => dragThreshold; set { if (float.IsFinite(value) && value >= 0f) dragThreshold = value; } }

    protected internal override void OnEnable() => Context.Modules.Get<UiModule>()?.AddEventSystem(this);
    protected internal override void OnDisable() => Context.Modules.Get<UiModule>()?.RemoveEventSystem(this);
}
