/*
 * Turns point lists into camera ribbons, either from positions set by the caller or from the
 * recorded path of a moving object. Both renderers append their points to the render list's shared
 * LinePoints and then add a LineStrip that names its slice by start and count. LineRenderer keeps
 * its points until they are changed. TrailRenderer is also an IRenderEffect: Tick drops and adds
 * timed samples, and CollectDraws later turns their age into colour and width. Both compute Bounds
 * in world space from their points.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

public enum LineAlignment { View, TransformZ }
public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A polyline drawn as a ribbon facing the camera, with rounded caps. Width runs from StartWidth to
/// EndWidth and the colour gradient (times the material colour) along the points.
/// </summary>
public class LineRenderer : Renderer
{
    /// <summary>
    /// A buffer that may be longer than the line: only the first positionCount entries are valid,
    /// and later ones can hold stale values.
    /// </summary>
    [Editable] Vector3[] positions = new Vector3[2];
    [Editable] int positionCount = 2;
    [Editable] bool useWorldSpace = true;
    [Editable] bool loop;
    [Editable] float startWidth = 1f;
    [Editable] float endWidth = 1f;
    [Editable] Gradient colorGradient = new();
    [Editable] int numCapVertices;
    [Editable] LineAlignment alignment = LineAlignment.View;
    [Editable] LineTextureMode textureMode = LineTextureMode.Stretch;

    public int PositionCount
    {
        get => positionCount;
        set
        {
            // Negative counts become 0.
            int n = Math.Max(0, value);
            // Growth at least doubles the buffer, so adding points one by one rarely reallocates:
            // from length 2, a count of 3 gives 4, and from length 4, a count of 10 gives 10.
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            // Shrinking leaves old values in the buffer, so entries that come back into use are
            // zeroed. Going from 5 points to 2 and then to 4 resets entries 2 and 3.
            for (int i = positionCount; i < n; i++) positions[i] = default;
            positionCount = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends. The log key has no index in it, so different bad indices on one renderer
        // share one key.
        if ((uint)index >= (uint)positionCount)
        {
            Log.Once($"line:{Id}:index", LogLevel.Warning, $"{Name}: line position {index} is outside 0..{positionCount - 1}");
            return;
        }
        positions[index] = position;
    }

    /// <summary>
    /// An index out of range gives the zero vector without a warning.
    /// </summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)positionCount ? positions[index] : default;

    /// <summary>Sets the count and every position at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> values)
    {
        // The count must be set first because that grows the buffer; CopyTo throws if the target
        // is too short.
        PositionCount = values.Length;
        values.CopyTo(positions);
    }

    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float StartWidth { get => startWidth; set { if (float.IsFinite(value)) startWidth = MathF.Max(0, value); } }
    public float EndWidth { get => endWidth; set { if (float.IsFinite(value)) endWidth = MathF.Max(0, value); } }
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Multiplies the material colour along the line (0 at the first point, 1 at the last).</summary>
    public Gradient ColorGradient { get => colorGradient; set => colorGradient = value ?? new Gradient(); }
    public Color StartColor
    {
        get => colorGradient.Evaluate(0);
        // Replaces the whole gradient with a two-colour one. The colour at the other end is kept,
        // but anything in between is lost.
        set => colorGradient = Gradient.TwoColor(value, EndColor);
    }
    public Color EndColor
    {
        get => colorGradient.Evaluate(1);
        set => colorGradient = Gradient.TwoColor(StartColor, value);
    }
    public int NumCapVertices { get => numCapVertices; set => numCapVertices = Math.Clamp(value, 0, 32); }
    public LineAlignment Alignment { get => alignment; set => alignment = value; }
    public LineTextureMode TextureMode { get => textureMode; set => textureMode = value; }

    /// <summary>
    /// Local points are transformed on every read, so they follow the object; world-space points
    /// ignore its transform.
    /// </summary>
    Vector3 WorldPoint(int i) => useWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    /// <summary>
    /// Points may be in world space, so no local bounds are offered and Bounds is overridden
    /// instead.
    /// </summary>
    internal override bool TryGetLocalBounds(out Bounds local) { local = default; return false; }

    /// <summary>
    /// Recomputed from all points on every read, so the cost grows with the point count.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            if (positionCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < positionCount; i++) b.Encapsulate(WorldPoint(i));
            // Pads by half the wider end, since the ribbon extends that far from its centre line.
            // Widths 1 and 3 with multiplier 1 add 1.5 to the extents on each axis.
            float w = MathF.Max(startWidth, endWidth) * WidthMultiplier * 0.5f;
            b.Extents += new Vector3(w);
            return b;
        }
    }

    internal override void CollectDraws(CameraRenderList list, RenderModule module)
    {
        // One point makes no segment, and the division by positionCount - 1 below needs at least
        // two.
        if (positionCount < 2) return;
        var mat = SharedMaterial;
        if (mat is null || !mat.IsAlive) return;
        // Other renderers write to the same list, so the strip must remember where its own points
        // begin.
        int start = list.LinePoints.Count;
        float inv = 1f / (positionCount - 1);
        for (int i = 0; i < positionCount; i++)
        {
            // The fraction follows the point index, not the distance. Five points get 0, 0.25,
            // 0.5, 0.75 and 1 however they are spaced, so widths 1 to 3 give 1, 1.5, 2, 2.5 and 3.
            float t = i * inv;
            list.LinePoints.Add(new LinePoint
            {
                Position = WorldPoint(i),
                Color = colorGradient.Evaluate(t),
                Width = MathX.LerpUnclamped(startWidth, endWidth, t) * WidthMultiplier,
            });
        }
        // A closed loop is passed on as a flag; the first point is not repeated in the list.
        list.Lines.Add(new LineStrip
        {
            Material = mat, Layer = SceneObject.Layer, Start = start, Count = positionCount, Loop = loop,
            CapVertices = numCapVertices, Alignment = alignment, AlignAxis = Transform.Forward,
            TextureMode = textureMode, Renderer = this,
        });
    }
}

/// <summary>
/// A ribbon behind a moving object: while emitting it samples the object's position in the effects step,
/// and each point fades from StartColor to EndColor over Time seconds.
/// </summary>
public class TrailRenderer : Renderer, IRenderEffect
{
    [Editable] bool emitting = true;
    [Editable] Color startColor = Color.White;
    [Editable] Color endColor = new(1, 1, 1, 0);
    [Editable] float time = 5f;
    [Editable] float startWidth = 1f;
    [Editable] float endWidth;
    [Editable] float minVertexDistance = 0.1f;

    struct Sample { public Vector3 Position; public double Born; }
    /// <summary>
    /// Ordered oldest first, because new samples are only appended. Expiry in Tick depends on this
    /// order.
    /// </summary>
    readonly List<Sample> samples = new();

    public bool Emitting { get => emitting; set => emitting = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    /// <summary>Seconds a point lives.</summary>
    public float Time { get => time; set { if (float.IsFinite(value)) time = MathF.Max(0f, value); } }
    public float StartWidth { get => startWidth; set { if (float.IsFinite(value)) startWidth = MathF.Max(0, value); } }
    public float EndWidth { get => endWidth; set { if (float.IsFinite(value)) endWidth = MathF.Max(0, value); } }
    public float MinVertexDistance { get => minVertexDistance; set { if (float.IsFinite(value)) minVertexDistance = MathF.Max(0, value); } }

    /// <summary>Points currently alive (the newest last).</summary>
    public int PositionCount => samples.Count;
    public Vector3 GetPosition(int i) => (uint)i < (uint)samples.Count ? samples[i].Position : default;

    /// <summary>
    /// Useful when the object is moved in one jump: otherwise a ribbon joins the old place to the
    /// new one.
    /// </summary>
    public void Clear() => samples.Clear();

    /// <summary>
    /// Ages come from birth times, so dt is not needed here.
    /// </summary>
    void IRenderEffect.Tick(float dt, double now)
    {
        // Drop expired points (oldest first).
        int expired = 0;
        while (expired < samples.Count && now - samples[expired].Born > time) expired++;
        if (expired > 0) samples.RemoveRange(0, expired);
        // This check comes after the expiry, so a trail that stops emitting still fades away.
        if (!emitting) return;
        var p = Transform.Position;
        // A resting object adds nothing until its last sample expires, then gets one new sample. A
        // minimum distance of 0 adds a sample on every tick.
        if (samples.Count == 0 || Vector3.DistanceSquared(samples[^1].Position, p) >= minVertexDistance * minVertexDistance)
            samples.Add(new Sample { Position = p, Born = now });
    }

    internal override bool TryGetLocalBounds(out Bounds local) { local = default; return false; }

    public override Bounds Bounds
    {
        get
        {
            if (samples.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(samples[0].Position, Vector3.Zero);
            foreach (var s in samples) b.Encapsulate(s.Position);
            // The head is drawn at the object itself, which may have moved on since the last
            // sample.
            b.Encapsulate(Transform.Position);
            b.Extents += new Vector3(MathF.Max(startWidth, endWidth) * 0.5f);
            return b;
        }
    }

    internal override void CollectDraws(CameraRenderList list, RenderModule module)
    {
        var mat = SharedMaterial;
        if (mat is null || !mat.IsAlive || samples.Count == 0) return;
        double now = module.Context.Time.now;
        int start = list.LinePoints.Count;
        // Newest first: the head sits at the object, the tail fades out.
        var head = Transform.Position;
        // Closes the gap between the newest sample and the object. A head within 0.0001 of that
        // sample is left out, as it would give a segment of almost no length.
        bool addHead = emitting && Vector3.DistanceSquared(samples[^1].Position, head) > 1e-8f;
        if (addHead) list.LinePoints.Add(new LinePoint { Position = head, Color = startColor, Width = startWidth });
        for (int i = samples.Count - 1; i >= 0; i--)
        {
            // Age as a share of the lifetime: 2 s of 5 s gives 0.4, so width 1 to 0 becomes 0.6.
            // The clamp matters because the width blend is unclamped, and a lifetime of 0 counts
            // as fully aged instead of dividing by zero.
            float t = time > 0 ? MathX.Clamp01((float)((now - samples[i].Born) / time)) : 1f;
            list.LinePoints.Add(new LinePoint
            {
                Position = samples[i].Position,
                Color = Color.Lerp(startColor, endColor, t),
                Width = MathX.LerpUnclamped(startWidth, endWidth, t),
            });
        }
        int n = list.LinePoints.Count - start;
        // A single point draws nothing, so it is taken back out and the shared list is left as it
        // was found.
        if (n < 2) { list.LinePoints.RemoveRange(start, n); return; }
        list.Lines.Add(new LineStrip
        {
            Material = mat, Layer = SceneObject.Layer, Start = start, Count = n,
            Alignment = LineAlignment.View, TextureMode = LineTextureMode.Stretch, Renderer = this,
        });
    }

    /// <summary>
    /// The effect registration is what gets Tick called, in addition to what the base does for
    /// drawing. Samples survive a disable, so call Clear if the trail should start afresh.
    /// </summary>
    protected internal override void OnEnable() { base.OnEnable(); Context.Modules.Get<RenderModule>()?.RegisterEffect(this); }
    protected internal override void OnDisable() { base.OnDisable(); Context.Modules.Get<RenderModule>()?.UnregisterEffect(this); }
    protected internal override void OnDestroy() { base.OnDestroy(); Context.Modules.Get<RenderModule>()?.UnregisterEffect(this); }
}

/// <summary>Something the effects step advances each frame (particles, trails).</summary>
internal interface IRenderEffect
{
    long Id { get; }
    /// <summary>
    /// The times passed as now should not run backwards, since TrailRenderer expects its first
    /// sample to be the oldest.
    /// </summary>
    void Tick(float dt, double now);
}
