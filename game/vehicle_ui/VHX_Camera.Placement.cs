using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.VehicleUI;

// Where the root goes in each mode, the orbit, the collision shake and the occlusion tests.
public sealed partial class VHX_Camera
{
    readonly List<RayHit> lineHits = new(16);

    /// <summary>Angles read back from rotations run 0..360; limits and seeds need them around zero.</summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    void PlaceChase(float dt)
    {
        var vehicle = playerVehicle!;
        var vt = vehicle.Transform;
        Transform.Rotation = lastRotation;

        // Neutral reports a direction of 0; the view keeps facing along the car then.
        int vehicleDirection = vehicle.direction < 0 ? -1 : 1;
        direction = TPSAutoReverse ? vehicleDirection : 1;
        if (lookBackNow) direction = -direction;

        Vector3 look;
        if (IsDrifting)
        {
            var lv = cameraTarget.LocalVelocity;
            look = vt.TransformDirection(new Vector3(lv.X, 0f, lv.Z)) + vt.Forward * direction * 0.1f;
        }
        else look = vt.Forward * direction;
        if (!(look.LengthSquared() > 1e-8f) || !float.IsFinite(look.X + look.Y + look.Z)) look = vt.Forward * direction;

        var goalAngles = Rot.ToEuler(Rot.LookRotation(look, Vector3.UnitY));
        var current = Rot.ToEuler(Transform.Rotation);
        float goalPitch = TPSLockX ? goalAngles.X : current.X;
        float goalHeading = TPSLockY ? goalAngles.Y : current.Y;
        float goalRoll = TPSLockZ ? Rot.ToEuler(vt.Rotation).Z : 0f;
        var goal = Rot.Euler(goalPitch, goalHeading, goalRoll);

        float damping = TPSRotationDamping;
        if (TPSFreeFall && Time.Now >= 1f && !IsDrifting && !vehicle.isGrounded) damping = 0f;
        Transform.Rotation = Rot.Slerp(Transform.Rotation, goal, damping * 10f * dt);

        if (useOrbitInTPSCameraMode && (orbitX != 0f || orbitY != 0f))
        {
            var e = Rot.ToEuler(Transform.Rotation);
            float heading = orbitX != 0f ? orbitX : e.Y;
            float pitch = orbitY != 0f ? orbitY : e.X;
            Transform.Rotation = Rot.Euler(pitch, heading, 0f);
        }

        var position = vt.Position + Vector3.Transform(TPSOffset, vt.Rotation)
            - Transform.Forward * (TPSDistance * zoom) + Vector3.UnitY * (TPSHeight * zoom);
        if (TPSDynamic && !IsDrifting) position -= Vector3.Transform(acceleration_Smoothed, vt.Rotation) / 20f;
        Transform.Position = position;

        if (useOcclusion) PullInFromOcclusion(vt.Position);

        if (dt != 0f)
        {
            collisionPositionOffset = Vec.Lerp(collisionPositionOffset, Vector3.Zero, 5f * dt);
            collisionRotationOffset = Rot.Slerp(collisionRotationOffset, Quaternion.Identity, 5f * dt);
        }
        if (pivot is { IsAlive: true } p)
        {
            p.Transform.LocalPosition = Vec.Lerp(p.Transform.LocalPosition, collisionPositionOffset, 10f * dt);
            p.Transform.LocalRotation = Rot.Slerp(p.Transform.LocalRotation, collisionRotationOffset, 10f * dt);
        }

        lastRotation = Transform.Rotation;
        float vx = cameraTarget.LocalVelocity.X;
        tiltAngle = TPSTiltMultiplier * TPSTiltMaximum * 0.04f * Math.Clamp(float.IsFinite(vx) ? vx : 0f, -10f, 10f);
        Transform.Rotation = Transform.Rotation * Rot.Euler(TPSPitch, 0f, TPSYaw + tiltAngle);

        targetFieldOfView = TPSMinimumFOV + (TPSMaximumFOV - TPSMinimumFOV) * MathF.Min(MathF.Abs(vehicle.speed) / 150f, 1f);
    }

    void UpdateOrbitReset(float dt)
    {
        if (orbitX != lastOrbitX) { lastOrbitX = orbitX; orbitResetTimer = 2f; }
        if (orbitY != lastOrbitY) { lastOrbitY = orbitY; orbitResetTimer = 2f; }
        if (orbitResetTimer > 0f) orbitResetTimer -= dt;
        if (orbitReset && cameraTarget.Speed >= 25f && orbitResetTimer <= 0f) orbitX = orbitY = 0f;
    }

    void PullInFromOcclusion(Vector3 from)
    {
        if (FindOccluder(from, Transform.Position, out var hit)) Transform.Position = hit.Point + hit.Normal * 0.2f;
    }

    /// <summary>Sets <see cref="occluded"/> when something solid stands between the vehicle and the camera.</summary>
    public void CheckOcclusion()
    {
        if (playerVehicle is { } v && FindOccluder(v.Transform.Position, Transform.Position, out _)) occluded = true;
    }

    // The nearest solid hit along the line that is not part of the followed vehicle: triggers and the car's
    // own colliders in front of a wall must not hide the wall.
    bool FindOccluder(Vector3 from, Vector3 to, out RayHit hit)
    {
        hit = default;
        var vehicle = playerVehicle;
        if (vehicle is null || Vector3.DistanceSquared(from, to) < 1e-8f) return false;
        Physics.CastLineAll(from, to, lineHits, occlusionLayerMask, QueryTriggers.Ignore);
        foreach (var h in lineHits)
        {
            if (h.Collider is null || h.Collider.IsTrigger) continue;
            if (h.Transform.IsChildOf(vehicle.Transform)) continue;
            hit = h;
            lineHits.Clear();
            return true;
        }
        lineHits.Clear();
        return false;
    }

    /// <summary>Turns the view by a pointer or stick movement of <paramref name="delta"/> screen pixels (y up).</summary>
    public void OrbitByDrag(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        if (cameraMode == CameraMode.TPS)
        {
            // Start from the chase view as it was before its fixed pitch and tilt, so the first drag does not jump.
            var e = Rot.ToEuler(lastRotation);
            if (orbitX == 0f) orbitX = Signed(e.Y);
            if (orbitY == 0f) orbitY = Signed(e.X);
        }
        orbitX += delta.X * orbitXSpeed / 1000f;
        orbitResetTimer = 2f;
        orbitY = Math.Clamp(Signed(orbitY) - delta.Y * orbitYSpeed / 1000f, minOrbitY, maxOrbitY);
    }

    /// <summary>The player vehicle hit something: shake the chase view and narrow the field of view.</summary>
    public void OnVehicleCollision(ContactEvent? contact)
    {
        if (contact is null) return;
        var normal = contact.ContactCount > 0 ? contact.GetContact(0).Normal : Vector3.Zero;
        OnVehicleCollision(contact.RelativeVelocity, normal);
    }

    /// <summary>The shake for an impact of relative velocity <paramref name="relativeVelocity"/> on a contact of normal <paramref name="normal"/>.</summary>
    public void OnVehicleCollision(Vector3 relativeVelocity, Vector3 normal)
    {
        if (!TPSCollision || !Enabled || !isRendering || cameraMode != CameraMode.TPS) return;
        if (!float.IsFinite(relativeVelocity.X + relativeVelocity.Y + relativeVelocity.Z) || !float.IsFinite(normal.X + normal.Y + normal.Z)) return;
        var up = Transform.Up;
        var p = relativeVelocity * (1f - MathF.Abs(Vector3.Dot(up, normal)));
        float m = p.Length();
        var k = m > 0.00001f ? p / m : Vector3.Zero;
        if (m * MathF.Abs(Vector3.Dot(normal, k)) < 5f) return;
        var c = Transform.InverseTransformDirection(p) / 30f;
        collisionDirection = c;
        collisionPositionOffset -= c * 5f;
        collisionRotationOffset = Rot.Euler(-10f * c.Z, -10f * c.Y, -10f * c.X);
        float fov = actualCamera is { IsAlive: true } cam ? cam.FieldOfView : targetFieldOfView;
        targetFieldOfView = fov - MathF.Min(relativeVelocity.Length(), 15f);
    }

    void PlaceHood()
    {
        var vt = playerVehicle!.Transform;
        Transform.Rotation = useOrbitInHoodCameraMode ? vt.Rotation * Rot.Euler(orbitY, orbitX, 0f) : vt.Rotation;
    }

    void PlaceTop()
    {
        var vt = playerVehicle!.Transform;
        var cam = actualCamera is { IsAlive: true } c ? c : null;
        if (cam is not null) cam.Orthographic = useOrthoForTopCamera;
        float k = MathF.Min(MathF.Abs(cameraTarget.Speed) / 100f, 1f);
        topZDistanceOffset = maximumZDistanceOffset * k;
        float size = minimumOrtSize + (maximumOrtSize - minimumOrtSize) * k;
        targetFieldOfView = size;
        if (cam is not null) cam.OrthographicSize = size;
        topTargetPosition = vt.Position + vt.Forward * topZDistanceOffset;
        Transform.SetPositionAndRotation(topTargetPosition, Rot.Euler(topCameraAngle));
        if (pivot is { IsAlive: true } p) p.Transform.LocalPosition = new Vector3(0f, 0f, -topCameraDistance);
    }
}
