using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game;

namespace Strandwork;

/// <summary>
/// Two on-screen buttons: one ties a fresh rope from a point on this object to a point on the target (both ends
/// pinned to them), the other takes it away again.
/// </summary>
public sealed class RopeAttacher : Behaviour
{
    public static readonly RectF AttachButton = new(16f, 16f, 100f, 32f);
    public static readonly RectF DetachButton = new(16f, 64f, 100f, 32f);

    public Material? ropeMaterial;
    /// <summary>In this object's local space.</summary>
    public Vector3 attachPoint;
    public Transform? target;
    /// <summary>In the target's local space.</summary>
    public Vector3 targetAttachPoint;

    SceneObject? ropeObject;

    /// <summary>The attached rope's object, or null.</summary>
    public SceneObject? RopeObject => ropeObject is { IsAlive: true } o ? o : null;

    protected override void OnImmediateGui()
    {
        if (ImmediateGui.Button(AttachButton, Texts.RopeAttachButton)) Attach();
        if (ImmediateGui.Button(DetachButton, Texts.RopeDetachButton)) Detach();
    }

    public void Attach()
    {
        Detach();
        if (target is null || !target.IsAlive)
        {
            Log.Once("rope-attacher:" + Id, LogLevel.Warning, Texts.LogRopeAttacherNoTargetStart + Name + Texts.LogRopeAttacherNoTargetEnd);
            return;
        }
        var a = Transform.TransformPoint(attachPoint);
        var b = target.TransformPoint(targetAttachPoint);
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return;

        var o = new SceneObject(Texts.RopeAttachedRopeName);
        o.Transform.Position = a;
        var rope = o.Add<Rope>();
        rope.material = ropeMaterial;
        rope.spawnPoints.Add(Vector3.Zero);
        rope.spawnPoints.Add(o.Transform.InverseTransformPoint(b));

        var start = o.Add<RopeConnection>();
        start.type = RopeConnectionType.PinRopeToTransform;
        start.ropeLocation = 0f;
        start.transformSettings.transform = Transform;
        start.localConnectionPoint = attachPoint;

        var end = o.Add<RopeConnection>();
        end.type = RopeConnectionType.PinRopeToTransform;
        end.ropeLocation = 1f;
        end.transformSettings.transform = target;
        end.localConnectionPoint = targetAttachPoint;
        ropeObject = o;
    }

    public void Detach()
    {
        if (ropeObject is { IsAlive: true } o) World.Destroy(o);
        ropeObject = null;
    }
}
