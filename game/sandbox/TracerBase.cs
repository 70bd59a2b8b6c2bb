using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Draws short-lived straight lines for one gun's shots and fades them out over their lifetime, from a pool
/// of line renderers kept as children of its own object. Runs before the guns in a frame, so a line drawn
/// this frame shows at full strength once before it starts to fade.
/// </summary>
[ExecutionOrder(-10)]
public abstract class TracerBase : Behaviour
{
    /// <summary>When null, the gun on the same object is taken at creation.</summary>
    public Gun? gun;
    public bool drawOnBullet = true;
    public bool drawOnExplosive;
    /// <summary>When null, a new material of the line shader.</summary>
    public Material? lineMaterial;
    public Color lineColor = new(1f, 0f, 0f, 1f);
    public float startWidth = 0.02f;
    public float endWidth = 0.002f;
    /// <summary>Seconds a line stays and fades out, at least 0.01.</summary>
    public float lifetime = 0.06f;
    /// <summary>Lines shorter than this many pixels on screen are not drawn; 0 turns the test off.</summary>
    public float minScreenLength;
    /// <summary>Renderers created each time the pool runs empty, 1 to 64.</summary>
    public int poolSize = 16;

    protected readonly List<Tracer> activeTracers = new(32);
    readonly Queue<LineRenderer> idleLines = new(32);
    Camera? viewCamera;
    Material? material;

    /// <summary>Lines on screen now.</summary>
    public int ActiveCount => activeTracers.Count;
    /// <summary>Line renderers waiting in the pool.</summary>
    public int IdleCount => idleLines.Count;
    public IReadOnlyList<Tracer> Active => activeTracers;

    /// <summary>Whether widths and colour are set when a line is taken (else when it is drawn).</summary>
    protected abstract bool StyleOnTake { get; }

    protected override void OnCreate()
    {
        gun ??= Get<Gun>();
        startWidth = MathF.Max(0.001f, float.IsFinite(startWidth) ? startWidth : 0.02f);
        endWidth = MathF.Max(0.0001f, float.IsFinite(endWidth) ? endWidth : 0.002f);
        lifetime = MathF.Max(0.01f, float.IsFinite(lifetime) ? lifetime : 0.06f);
        minScreenLength = MathF.Max(0f, float.IsFinite(minScreenLength) ? minScreenLength : 0f);
        poolSize = Math.Clamp(poolSize, 1, 64);
        viewCamera = Camera.Main;
        material = lineMaterial is { IsAlive: true } m ? m : new Material(Shaders.Find(Texts.TracerShader) ?? Shaders.Line);
        FillPool();
    }

    void FillPool()
    {
        int want = Math.Max(poolSize, 1);
        while (idleLines.Count < want)
        {
            var o = new SceneObject(Texts.TracerLineObject);
            o.Transform.SetParent(Transform, false);
            var lr = o.Add<LineRenderer>();
            lr.PositionCount = 2;
            lr.UseWorldSpace = true;
            lr.ShadowCasting = ShadowMode.Off;
            lr.ReceiveShadows = false;
            lr.Alignment = LineAlignment.View;
            lr.TextureMode = LineTextureMode.Stretch;
            lr.NumCapVertices = 2;
            lr.SharedMaterial = material;
            // Each line owns its gradient; fading rewrites its alpha keys in place.
            lr.ColorGradient = new Gradient(
                [new GradientColorKey(lineColor, 0f), new GradientColorKey(lineColor, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
            o.SetActive(false);
            idleLines.Enqueue(lr);
        }
    }

    LineRenderer TakeLine()
    {
        if (idleLines.Count == 0) FillPool();
        var lr = idleLines.Dequeue();
        lr.SceneObject.SetActive(true);
        if (StyleOnTake) Style(lr);
        return lr;
    }

    void Style(LineRenderer lr)
    {
        lr.StartWidth = startWidth;
        lr.EndWidth = endWidth;
        var g = lr.ColorGradient;
        g.ColorKeys[0].Color = lineColor;
        g.ColorKeys[1].Color = lineColor;
        g.AlphaKeys[0].Alpha = 1f;
        g.AlphaKeys[1].Alpha = 1f;
    }

    protected void ReleaseLine(LineRenderer lr)
    {
        if (!lr.IsAlive) return;
        lr.SceneObject.SetActive(false);
        idleLines.Enqueue(lr);
    }

    protected void DrawLine(Vector3 from, Vector3 to)
    {
        var lr = TakeLine();
        lr.SetPosition(0, from);
        lr.SetPosition(1, to);
        if (!StyleOnTake) Style(lr);
        activeTracers.Add(new Tracer { lr = lr, t = lifetime, baseColor = lineColor });
    }

    /// <summary>Whether a line for a shot of the gun between the two points is drawn.</summary>
    protected bool Wanted(Vector3 a, Vector3 b)
    {
        if (gun is null || !gun.IsAlive) return false;
        if (gun.damageType == DamageType.Bullet && !drawOnBullet) return false;
        if (gun.damageType == DamageType.Explosive && !drawOnExplosive) return false;
        if (!Finite.Of(a) || !Finite.Of(b)) return false;
        if (minScreenLength > 0f)
        {
            // The camera may have been replaced since creation (a scene's camera rig rebuilt).
            if (viewCamera is null || !viewCamera.IsAlive) viewCamera = Camera.Main;
            if (viewCamera is { IsAlive: true } cam)
            {
                var sa = cam.WorldToScreenPoint(a);
                var sb = cam.WorldToScreenPoint(b);
                float dx = sa.X - sb.X, dy = sa.Y - sb.Y;
                if (dx * dx + dy * dy < minScreenLength * minScreenLength) return false;
            }
        }
        return true;
    }

    protected override void OnFrame()
    {
        if (activeTracers.Count == 0) return;
        float dt = Time.Delta;
        float span = MathF.Max(lifetime, 0.0001f);
        for (int i = activeTracers.Count - 1; i >= 0; i--)
        {
            var tr = activeTracers[i];
            float left = tr.t - dt;
            float alpha = Math.Clamp(left / span, 0f, 1f);
            if (tr.lr.IsAlive)
            {
                var g = tr.lr.ColorGradient;
                g.AlphaKeys[0].Alpha = alpha;
                g.AlphaKeys[1].Alpha = alpha;
            }
            if (left <= 0f)
            {
                ReleaseLine(tr.lr);
                activeTracers.RemoveAt(i);
            }
            else
            {
                tr.t = left;
                activeTracers[i] = tr;
            }
        }
    }

    protected override void OnEnable() => Subscribe(true);

    protected override void OnDisable()
    {
        Subscribe(false);
        ReleaseAll();
    }

    protected abstract void Subscribe(bool on);

    protected abstract void ReleaseAll();
}
