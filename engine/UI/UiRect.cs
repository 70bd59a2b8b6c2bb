using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.UI;

/// <summary>
/// A rectangle laid out inside its parent rectangle by anchors, pivot, anchored position and size delta.
/// The local origin is the pivot, so local rotation and scale act about the pivot. The local position
/// (the base transform's) stays the truth for the pivot's place: writing Position or LocalPosition
/// directly moves the anchored position with it, and a parent resize keeps the anchored position.
/// </summary>
public sealed class UiRect : Transform
{
    /// <summary>
    /// A new interface object under <paramref name="parent"/> whose rectangle spans its anchors, pivoted at the
    /// lower anchor, at <paramref name="position"/> from it with <paramref name="size"/> added to the span.
    /// </summary>
    public static UiRect Create(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var r = (UiRect)SceneObject.CreateUi(name, parent).Transform;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = anchorMin;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    [Editable] Vector2 anchorMin = new(0.5f, 0.5f);
    [Editable] Vector2 anchorMax = new(0.5f, 0.5f);
    [Editable] Vector2 pivot = new(0.5f, 0.5f);
    [Editable] Vector2 sizeDelta = new(100f, 100f);

    // Layout state (run-time).
    Vector2 anchoredPosition;
    Vector2 anchorRef;          // pivot reference point in the parent's local space, without the anchored offset
    Vector2 lastWritten;        // local xy this rect last wrote; anything else came from outside
    Vector2 size;
    Transform? layoutParent;
    long seenParentVersion = -1;
    bool selfDirty = true;
    bool laidOut;
    internal long version;      // bumped when size or pivot changes (children re-anchor)

    // Canvas root state.
    internal Canvas? rootCanvas;
    int seenScreenW, seenScreenH;
    float seenScale;

    // ---- layout inputs ----

    public Vector2 AnchorMin { get => anchorMin; set { if (Finite(value) && value != anchorMin) { anchorMin = value; Invalidate(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (Finite(value) && value != anchorMax) { anchorMax = value; Invalidate(); } } }
    public Vector2 Pivot { get => pivot; set { if (Finite(value) && value != pivot) { pivot = value; Invalidate(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (Finite(value) && value != sizeDelta) { sizeDelta = value; Invalidate(); } } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set
        {
            if (!Finite(value)) return;
            Sync();
            anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>Sets the size along one axis (keeps the anchors; the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 newSize)
    {
        if (!Finite(newSize)) return;
        Sync();
        SizeDelta = sizeDelta + (newSize - size);
    }

    /// <summary>World position of the pivot (screen pixels for an overlay canvas); writing it moves the anchored position.</summary>
    public new Vector3 Position { get { Sync(); return base.Position; } set { Sync(); base.Position = value; Sync(); } }

    /// <summary>The pivot in the parent's local space (relative to the parent's pivot).</summary>
    public new Vector3 LocalPosition { get { Sync(); return base.LocalPosition; } set { base.LocalPosition = value; Sync(); } }

    // ---- layout outputs ----

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public RectF Rect { get { Sync(); return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y); } }
    public float Width { get { Sync(); return size.X; } }
    public float Height { get { Sync(); return size.Y; } }
    public Vector2 Size { get { Sync(); return size; } }

    /// <summary>World (screen for an overlay canvas) corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) return;
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = ToWorld(m, r.X, r.Y);
        corners[1] = ToWorld(m, r.X + r.Width, r.Y);
        corners[2] = ToWorld(m, r.X + r.Width, r.Y + r.Height);
        corners[3] = ToWorld(m, r.X, r.Y + r.Height);
    }

    /// <summary>The axis-aligned screen box around the rectangle (rotation and scale included).</summary>
    public RectF ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var mn = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var mx = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new RectF(mn.X, mn.Y, mx.X - mn.X, mx.Y - mn.Y);
        }
    }

    /// <summary>Is the screen point inside the rectangle, with rotation and scale honoured.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Finite(screen)) return false;
        var local = ScreenToLocal(screen, out bool ok);
        return ok && Rect.Contains(local);
    }

    /// <summary>The screen point in this rectangle's local units (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => ScreenToLocal(screen, out _);

    internal Vector2 ScreenToLocal(Vector2 screen, out bool ok)
    {
        Sync();
        ok = Matrix4x4.Invert(LocalToWorld, out var inv);
        if (!ok) return default;
        // Intersect the screen normal through the point with the rectangle's plane (tilted rects included).
        var o = Vector3.Transform(new Vector3(screen, 0f), inv);
        var d = Vector3.TransformNormal(Vector3.UnitZ, inv);
        if (MathF.Abs(d.Z) > 1e-8f) o -= d * (o.Z / d.Z);
        return new Vector2(o.X, o.Y);
    }

    static Vector2 ToWorld(in Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X, p.Y);
    }

    // ---- lazy layout ----

    void Invalidate()
    {
        selfDirty = true;
        SyncTree();
    }

    /// <summary>Brings this rect and its whole subtree up to date (after a change that children depend on).</summary>
    internal void SyncTree()
    {
        Sync();
        foreach (var c in children) if (c is UiRect r) r.SyncTree();
    }

    /// <summary>Brings this rect up to date with its parent and the screen; cheap when nothing changed.</summary>
    internal void Sync()
    {
        if (!IsAlive) return;
        var parent = Parent;
        var parentRect = parent as UiRect;
        parentRect?.Sync();

        bool parentChanged = !ReferenceEquals(parent, layoutParent);
        long pv = parentRect?.version ?? 0;
        bool canvasRoot = parentRect is null && FindRootCanvas() is not null;
        bool screenChanged = false;
        if (parentRect is null)
        {
            var ctx = SceneObjectOrNull?.Context ?? EngineContext.CurrentOrNull;
            int w = ctx?.ScreenWidth ?? 1280, h = ctx?.ScreenHeight ?? 720;
            float s = canvasRoot ? rootCanvas!.EffectiveScale : 1f;
            if (w != seenScreenW || h != seenScreenH || s != seenScale) { seenScreenW = w; seenScreenH = h; seenScale = s; screenChanged = true; }
        }
        var lp = base.LocalPosition;
        bool external = lp.X != lastWritten.X || lp.Y != lastWritten.Y;
        if (!selfDirty && !parentChanged && !screenChanged && pv == seenParentVersion && !external && laidOut) return;

        // A position written from outside is measured against the reference it was written under.
        bool againstNew = parentChanged || !laidOut;
        if (external && !againstNew) anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;

        Vector2 newSize;
        if (canvasRoot)
        {
            // The canvas rectangle spans the screen; its transform is not the game's to move.
            newSize = new Vector2(seenScreenW, seenScreenH) / seenScale;
            anchorRef = pivot * newSize * seenScale;
            anchoredPosition = Vector2.Zero;
            var sc = new Vector3(seenScale, seenScale, 1f);
            if (LocalScale != sc) LocalScale = sc;
            if (LocalRotation != Quaternion.Identity) LocalRotation = Quaternion.Identity;
        }
        else
        {
            RectF p = parentRect is not null ? parentRect.RectNoSync : new RectF(0, 0, seenScreenW, seenScreenH);
            var aMin = p.Min + anchorMin * p.Size;
            var aMax = p.Min + anchorMax * p.Size;
            newSize = aMax - aMin + sizeDelta;
            anchorRef = Vector2.Lerp(aMin, aMax, pivot);
        }
        if (external && againstNew && !canvasRoot) anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;

        if (newSize != size || selfDirty || !laidOut) { size = newSize; version++; }
        layoutParent = parent;
        seenParentVersion = pv;
        selfDirty = false;
        laidOut = true;
        Apply();
    }

    void Apply()
    {
        var target = anchorRef + anchoredPosition;
        lastWritten = target;
        var lp = base.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) base.LocalPosition = new Vector3(target, lp.Z);
    }

    RectF RectNoSync => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    Canvas? FindRootCanvas()
    {
        if (rootCanvas is not null && rootCanvas.IsAlive && ReferenceEquals(rootCanvas.SceneObjectOrNull, SceneObjectOrNull)) return rootCanvas;
        rootCanvas = SceneObjectOrNull?.Get<Canvas>();
        return rootCanvas;
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        if (source is not UiRect src) return;
        src.Sync();
        anchoredPosition = src.anchoredPosition;
        anchorRef = src.anchorRef;
        lastWritten = src.lastWritten;
        size = src.size;
        layoutParent = map.Remap(src.layoutParent);
        laidOut = src.laidOut;
        selfDirty = true;
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
