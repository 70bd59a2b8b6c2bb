using System.Numerics;
using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Sits on the camera. A left press picks a building part under the pointer and pulls it after the pointer
/// at the depth it was grabbed; every free socket that takes the part shows where it would go, and a socket
/// whose radius the pull target enters holds the part. Let go in a socket, the part stays there as plain
/// scenery (no body, no part component); let go elsewhere, it falls free.
/// </summary>
public sealed class Demo_BuildingDragging : Behaviour
{
    public LayerMask m_DraggingLayer = LayerMask.All.Except(LayerMask.FromLayers(Layers.IgnoreRaycast));
    public float m_DraggingDistance = 10f;
    public float m_DraggingForce = 500f;
    /// <summary>Metres one scroll notch pushes the held part away (or, scrolled back, pulls it near): the pull works in the plane it was grabbed at.</summary>
    public float scrollDepthStep = 1f;

    /// <summary>Raised with the part when it is dropped into a socket.</summary>
    public event Action<BuildingPart>? OnDraggedPart;

    Camera? cam;
    RigidBody? draggedBody;
    BuildingPart? draggedPart;
    BuildingSocket? candidateSocket;
    readonly List<BuildingSocket> previewSockets = new();
    float grabDepth;
    Vector3 grabPoint;
    Vector3 grabOrigin;

    public RigidBody? DraggedBody => draggedBody is { IsAlive: true } b && draggedPart is { IsAlive: true } ? b : null;
    public BuildingSocket? CandidateSocket => candidateSocket is { IsAlive: true } s ? s : null;
    public IReadOnlyList<BuildingSocket> PreviewSockets => previewSockets;

    Camera? Cam => cam is { IsAlive: true } ? cam : cam = Get<Camera>();

    /// <summary>Where the dragged body's origin is pulled to: the pointer's point at the grab depth, less the grab offset.</summary>
    public bool TryGetDragTarget(out Vector3 target)
    {
        target = default;
        if (Cam is not { } c) return false;
        var m = Devices.Mouse.Position;
        target = c.ScreenToWorldPoint(new Vector3(m.X, m.Y, grabDepth)) - grabPoint + grabOrigin;
        return float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z);
    }

    protected override void OnFrame()
    {
        var body = DraggedBody;
        if (draggedBody is not null && body is null) Drop();
        if (body is not null)
        {
            ScrollDepth();
            HoldOverSockets(body);
        }

        var left = Devices.Mouse.LeftButton;
        // A press an on-screen control took is not a grab of what lies behind the control.
        if (left.PressedThisFrame && !Devices.IsPressTaken())
        {
            draggedPart = null;
            draggedBody = PickPart();
            ClearPreviews();
            if (draggedBody is not null) ShowPreviews();
        }
        if (left.ReleasedThisFrame && DraggedBody is not null) Release();
    }

    protected override void OnPhysicsStep()
    {
        if (DraggedBody is not { } body || body.IsKinematic || !TryGetDragTarget(out var target)) return;
        body.Velocity = (target - body.Position) * m_DraggingForce * Time.Delta;
    }

    protected override void OnDisable()
    {
        if (DraggedBody is not null) Release();
        else Drop();
    }

    void ScrollDepth()
    {
        float notches = Devices.Mouse.Scroll.Y;
        if (notches == 0f || !float.IsFinite(notches) || !float.IsFinite(scrollDepthStep) || Cam is not { } c) return;
        float far = float.IsFinite(m_DraggingDistance) ? MathF.Max(m_DraggingDistance, c.NearClip + 1f) : c.FarClip;
        grabDepth = Math.Clamp(grabDepth + notches * scrollDepthStep, c.NearClip + 0.5f, far);
    }

    void HoldOverSockets(RigidBody body)
    {
        if (!TryGetDragTarget(out var target) || draggedPart is not { } part) return;
        foreach (var socket in previewSockets)
        {
            if (!socket.IsAlive || Vector3.Distance(socket.Transform.Position, target) >= socket.Radius) continue;
            if (!socket.SnapPose(part, socket.GetSnappingSettings(part), Vector3.Zero)) continue;
            candidateSocket = socket;
            body.Transform.SetParent(socket.Transform, true);
        }
    }

    void Release()
    {
        ClearPreviews();
        var body = DraggedBody!;
        var part = draggedPart!;
        var socket = CandidateSocket;
        bool placed = false;
        if (socket is not null && Vector3.Distance(body.Position, socket.Transform.Position) < socket.Radius
            && socket.Snap(part, socket.GetSnappingSettings(part), Vector3.Zero))
        {
            placed = true;
            body.IsKinematic = true;
            RaiseDragged(part);
            part.EnableAllColliders();
            World.Destroy(part);
            World.Destroy(body);
        }
        if (!placed)
        {
            if (body.Transform.Parent is not null) body.Transform.SetParent(null, true);
            part.EnableAllColliders();
        }
        candidateSocket = null;
        draggedBody = null;
        draggedPart = null;
    }

    // The dragged part went away under the pointer: forget it without touching anything.
    void Drop()
    {
        ClearPreviews();
        candidateSocket = null;
        draggedBody = null;
        draggedPart = null;
    }

    void RaiseDragged(BuildingPart part)
    {
        var h = OnDraggedPart;
        if (h is null) return;
        try { h(part); }
        catch (Exception e) { Log.Once($"dragged-part-handler:{Id}", LogLevel.Error, Texts.LogDraggedPartHandler + e.Message); }
    }

    RigidBody? PickPart()
    {
        if (Cam is not { } c) return null;
        var ray = c.ScreenPointToRay(Devices.Mouse.Position);
        float range = float.IsFinite(m_DraggingDistance) ? MathF.Max(0f, m_DraggingDistance) : 0f;
        if (!Physics.CastRay(ray, out var hit, range, m_DraggingLayer)) return null;
        var body = hit.Collider.GetInParents<RigidBody>();
        var part = hit.Collider.GetInParents<BuildingPart>();
        if (body is null || part is null) return null;
        draggedPart = part;
        grabDepth = hit.Distance;
        var m = Devices.Mouse.Position;
        grabPoint = c.ScreenToWorldPoint(new Vector3(m.X, m.Y, grabDepth));
        // The body's own position, not the struck collider's: a collider on a child would make the part jump by the child's offset.
        grabOrigin = body.Position;
        return body;
    }

    void ClearPreviews()
    {
        var manager = BuildingManager.Current;
        if (manager is not null)
            foreach (var s in manager.Sockets) s.ClearPreview();
        foreach (var s in previewSockets) if (s.IsAlive) s.ClearPreview();
        previewSockets.Clear();
    }

    void ShowPreviews()
    {
        if (DraggedBody is null || draggedPart is not { } part) return;
        var manager = BuildingManager.FindOrCreate();
        foreach (var s in manager.Sockets)
        {
            if (s.Occupied || s.GetSnappingSettings(part) is not { } settings) continue;
            s.ShowPreview(part, settings);
            previewSockets.Add(s);
        }
    }
}
