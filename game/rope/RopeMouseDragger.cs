using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Game;

namespace Strandwork;

/// <summary>
/// Grab the particle nearest to the pointer ray on any rope of the list with the left button, hold it at its
/// distance along the ray (the scroll wheel moves it nearer or farther), and cut the rope there with Space:
/// the pieces then take the rope's place in the list.
/// </summary>
public sealed class RopeMouseDragger : Behaviour
{
    /// <summary>Metres the held particle moves along the ray per scroll notch.</summary>
    public const float ScrollMetresPerNotch = 2f;
    public const float IndicatorScale = 0.25f;

    public Mesh? indicatorMesh;
    public Material? indicatorMaterial;
    public List<Rope> ropes = new();
    /// <summary>The camera the pointer aims through; the main camera when empty.</summary>
    public Camera? camera;

    bool readyToPick;
    Rope? draggedRope;
    int draggedParticle;
    float dragDistance;
    Vector3 particlePosition;
    Vector3 targetPosition;
    // The wheel reports per frame; a frame may hold no step or several, so each frame's turn is counted once.
    float pendingScroll;
    long scrollFrame = -1;
    readonly Rope?[] pieces = new Rope?[2];

    public Rope? DraggedRope => draggedRope;
    public int DraggedParticle => draggedRope is null ? -1 : draggedParticle;
    public float DragDistance => dragDistance;
    public Vector3 TargetPosition => targetPosition;

    Camera? Aim => camera is { IsAlive: true } c ? c : Camera.Main;

    protected override void OnFrame()
    {
        ReadButton();
        TakeScrollIntoPending();
        if (draggedRope is null) pendingScroll = 0f;
        if (draggedRope is not null && indicatorMesh is { IsAlive: true } mesh && indicatorMaterial is { IsAlive: true } material)
            ImmediateDraw.Mesh(mesh, Matrix4x4.CreateScale(IndicatorScale) * Matrix4x4.CreateTranslation(particlePosition), material, 0);
    }

    protected override void OnPhysicsStep()
    {
        bool held = ReadButton();
        TakeScrollIntoPending();
        if (draggedRope is not null && !StillDraggable(draggedRope)) draggedRope = null;

        if (held && readyToPick && draggedRope is null && TryGetRay(out var pickRay))
        {
            var rope = PickRope(pickRay, out int index, out float along);
            if (rope is not null && index != -1 && rope.GetMassMultiplierAt(index) > 0f)
            {
                draggedRope = rope;
                draggedParticle = index;
                readyToPick = false;
                dragDistance = along;
            }
        }
        if (!held && draggedRope is not null) Release();

        float scroll = pendingScroll;
        pendingScroll = 0f;
        if (draggedRope is not { } dragged || !TryGetRay(out var ray)) return;
        if (scroll != 0f) dragDistance = MathF.Max(0f, dragDistance + scroll * ScrollMetresPerNotch);
        particlePosition = dragged.GetPositionAt(draggedParticle);
        targetPosition = ray.GetPoint(dragDistance);
        dragged.SetPositionAt(draggedParticle, targetPosition);
        dragged.SetVelocityAt(draggedParticle, Vector3.Zero);
        // Held still through the solve, so the rest of the rope hangs from the pointer.
        dragged.SetMassMultiplierAt(draggedParticle, 0f);
        if (Devices.Keyboard[Key.Space].IsPressed) Cut(dragged);
    }

    protected override void OnDisable()
    {
        if (draggedRope is not null) Release();
        pendingScroll = 0f;
    }

    /// <summary>The rope whose particle lies nearest to the ray's line; a later rope wins only when strictly nearer.</summary>
    public Rope? PickRope(Ray ray, out int particleIndex, out float distanceAlongRay) =>
        RopePicking.Nearest(ropes, ray, float.PositiveInfinity, out particleIndex, out distanceAlongRay);

    static bool StillDraggable(Rope rope) => rope.IsAlive && !rope.IsDestroyPending && !rope.SplitDone && rope.IsInitialized;

    /// <summary>Whether the button is held; a press that the interface took is not a grab until it is let go.</summary>
    bool ReadButton()
    {
        var button = Devices.Mouse.LeftButton;
        if (!button.IsPressed)
        {
            readyToPick = true;
            return false;
        }
        if (button.PressedThisFrame && Devices.IsPressTaken()) readyToPick = false;
        return true;
    }

    void TakeScrollIntoPending()
    {
        if (scrollFrame == Time.FrameCount) return;
        scrollFrame = Time.FrameCount;
        float notches = Devices.Mouse.Scroll.Y;
        if (float.IsFinite(notches)) pendingScroll += notches;
    }

    bool TryGetRay(out Ray ray)
    {
        ray = default;
        if (Aim is not { } cam)
        {
            Log.Once("rope-dragger:" + Id + ":camera", LogLevel.Warning, Texts.LogRopeDraggerNoCamera);
            return false;
        }
        ray = cam.ScreenPointToRay(Devices.Mouse.Position);
        return IsFinite(ray.Origin) && IsFinite(ray.Direction);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Release()
    {
        if (draggedRope is { } rope && StillDraggable(rope)) rope.SetMassMultiplierAt(draggedParticle, 1f);
        draggedRope = null;
    }

    void Cut(Rope rope)
    {
        draggedRope = null;
        rope.SplitAt(draggedParticle, pieces);
        if (rope.SplitDone) RopePicking.ReplaceWithPieces(ropes, rope, pieces);
        else rope.SetMassMultiplierAt(draggedParticle, 1f);
        pieces[0] = pieces[1] = null;
    }
}
