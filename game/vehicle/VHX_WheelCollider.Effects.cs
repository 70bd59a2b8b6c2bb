using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Vehicle;

// Wheel effects and tyre deflation: skid marks, ground particles and sound, bumps and flat tyres. Every
// effect follows the current ground entry and the smoothed slip.
public sealed partial class VHX_WheelCollider
{
    public bool drawSkid = true;
    /// <summary>Width of the skid marks, metres.</summary>
    public float wheelWidth = 0.3f;
    /// <summary>Index of the last skid-mark section this wheel laid; -1 while it lays none.</summary>
    [NotCloned] public int lastSkidmark = -1;
    /// <summary>The ground entry of <see cref="lastSkidmark"/>'s strip.</summary>
    [NotCloned] public int lastSkidGround = -1;
    [NotCloned] public SoundSource? groundSoundSource;
    [NotCloned] public SoundClip? groundSoundClip;
    [NotCloned] public float groundSoundVolume = 1f;
    /// <summary>One ground effect per ground entry, in entry order; null where an entry has no template.</summary>
    [NotCloned] public List<ParticleSystem?> allWheelParticles = new();
    /// <summary>Rise of the suspension force since the previous step, N.</summary>
    [NotCloned] public float bumpForce;
    [NotCloned] public float oldForce;
    public float deflateRadiusMultiplier = 0.8f;
    /// <summary>The radius before deflation; -1 while none is stored.</summary>
    [NotCloned] public float nominalRadius = -1f;
    [NotCloned] public SoundSource? flatSoundSource;
    /// <summary>Made on the first bump and kept: every bump plays as a voice of its own on it.</summary>
    [NotCloned] public SoundSource? bumpSoundSource;
    [NotCloned] public ParticleSystem? deflateParticles;

    const float BumpThreshold = 5000f;
    VHX_SkidmarksManager? skidManager;
    GameRandom? effectRandom;

    GameRandom EffectRandom => effectRandom ??= new GameRandom(unchecked((int)(Id * 2246822519L)));

    public SoundClip? DeflateClip => Settings.wheelDeflateClip;
    public SoundClip? InflateClip => Settings.wheelInflateClip;
    public SoundClip? FlatClip => Settings.wheelFlatClip;
    public ParticleSystem? DeflateParticlesTemplate => Settings.wheelDeflateParticles?.Root.Get<ParticleSystem>();

    void CreateGroundSoundSource()
    {
        var vehicle = CarController;
        var owner = vehicle ? vehicle!.SceneObject : SceneObject;
        groundSoundSource = CreateAudioSourceAtOrigin(Settings.audioMixer, owner, Texts.SoundGround, 5f, 50f, 0f, groundSoundClip, true, true, false);
        if (groundSoundSource is not null) groundSoundSource.Transform.Position = Transform.Position;
    }

    void CreateGroundParticles()
    {
        allWheelParticles.Clear();
        if (Settings.dontUseAnyParticleEffects) return;
        foreach (var f in GroundMaterials.frictions ?? [])
        {
            var template = f?.groundParticles;
            if (template is null || !template.IsAlive)
            {
                // A placeholder keeps the list aligned with the ground entries.
                Log.Once(Texts.LogGroundParticlesMissing, LogLevel.Warning, Texts.LogGroundParticlesMissing);
                allWheelParticles.Add(null);
                continue;
            }
            var copy = World.Clone(template, Transform.Position, Transform.Rotation);
            var ps = copy.Get<ParticleSystem>();
            if (ps is not null) ps.Emission.Enabled = false;
            copy.Transform.SetParent(Transform, keepWorldPose: false);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            allWheelParticles.Add(ps);
        }
    }

    void SilenceGroundSound()
    {
        lastSkidmark = -1;
        var s = groundSoundSource;
        if (s is null || !s.IsAlive) return;
        s.Volume = 0f;
        if (s.IsPlaying) s.Stop();
    }

    static bool Zero(Vector3 v) => !(v.LengthSquared() >= 1e-10f);

    void UpdateSkidmarks()
    {
        if (!drawSkid || Settings.dontUseSkidmarks) return;
        var g = CurrentGround();
        var rb = GetVehicleBody();
        float dt = Time.Delta;
        if (g is not null && rb && totalSlip > g.slip && rb!.Velocity.Length() > 1f && isGrounded && !Zero(wheelHit.Normal) && !Zero(wheelHit.Point))
        {
            // Where the tyre will be at the end of the step. Only a zero point is refused: a mark may lie anywhere.
            var p = wheelHit.Point + rb.Velocity * dt;
            if (!Zero(p))
            {
                var manager = SkidManager;
                lastSkidmark = manager.AddSkidMark(p, wheelHit.Normal, totalSlip, wheelWidth, lastSkidmark, groundIndex, lastSkidGround);
                lastSkidGround = groundIndex;
                return;
            }
        }
        lastSkidmark = -1;
    }

    VHX_SkidmarksManager SkidManager
    {
        get
        {
            if (skidManager is null || !skidManager.IsAlive) skidManager = VHX_SkidmarksManager.Instance;
            return skidManager;
        }
    }

    void UpdateGroundParticles()
    {
        if (Settings.dontUseAnyParticleEffects) return;
        var g = CurrentGround();
        bool slipping = g is not null && totalSlip > g.slip;
        bool place = isGrounded && !Zero(wheelHit.Point);
        var at = wheelHit.Point + Transform.Up * 0.05f;
        for (int i = 0; i < allWheelParticles.Count; i++)
        {
            var ps = allWheelParticles[i];
            if (ps is null || !ps.IsAlive) continue;
            bool on = i == groundIndex && slipping;
            if (ps.Emission.Enabled != on) ps.Emission.Enabled = on;
            // Only a system that emits needs to follow the wheel: its particles live in the world.
            if (on && place) ps.Transform.Position = at;
        }
    }

    void UpdateGroundSound()
    {
        var g = CurrentGround();
        float dt = Time.Delta;
        float f = MathX.Clamp01(dt * 5f);
        var s = groundSoundSource;
        if (g is not null)
        {
            groundSoundClip = g.groundSound;
            groundSoundVolume = g.volume;
        }
        if (s is not null && s.IsAlive)
        {
            if (g is not null && totalSlip > g.slip)
            {
                if (!ReferenceEquals(s.Clip, groundSoundClip)) s.Clip = groundSoundClip;
                if (!s.IsPlaying && s.Clip is not null && s.ActiveAndLive()) s.Play();
                var rb = GetVehicleBody();
                float slip = Math.Clamp(totalSlip, 0f, 1f);
                if (rb && rb!.Velocity.Length() > 1f)
                {
                    s.Volume = MathX.LerpUnclamped(s.Volume, groundSoundVolume * slip, f);
                    s.Pitch = MathX.LerpUnclamped(s.Pitch, 0.9f + 0.2f * slip, f);
                }
                else s.Volume = MathX.LerpUnclamped(s.Volume, 0f, f);
            }
            else
            {
                s.Volume = MathX.LerpUnclamped(s.Volume, 0f, f);
                if (s.Volume <= 0.05f && s.IsPlaying) s.Stop();
            }
        }

        float force = isGrounded ? wheelHit.Force : 0f;
        if (!float.IsFinite(force)) force = 0f;
        bumpForce = force - oldForce;
        if (bumpForce >= BumpThreshold) PlayBump(bumpForce);
        oldForce = force;
    }

    /// <summary>Volume of the suspension bump for a rise of the contact force: 0 at 5000 N, full at 8000 N.</summary>
    public static float BumpVolume(float rise) => Math.Clamp((rise - BumpThreshold) / 3000f, 0f, 1f);

    void PlayBump(float rise)
    {
        var clip = Settings.bumpClip;
        var vehicle = CarController;
        if (clip is null || !clip.IsAlive || !vehicle || !IsActiveAndEnabled) return;
        // A new sound object per bump would make garbage all along a rough road; bumps still overlap as voices.
        if (bumpSoundSource is not { IsAlive: true })
            bumpSoundSource = CreateAudioSourceAtOrigin(Settings.audioMixer, vehicle!.SceneObject, Texts.SoundBump, 5f, 50f, 1f, clip, false, false, false);
        if (bumpSoundSource is not { IsAlive: true } s) return;
        s.Pitch = EffectRandom.NextRange(0.95f, 1.05f);
        if (s.ActiveAndLive()) s.PlayOnce(clip, BumpVolume(rise));
    }

    void UpdateDeflation()
    {
        var wc = GetWheelCollider();
        float rpm = wc ? MathF.Abs(wc!.Rpm) : 0f;
        if (deflated)
        {
            if ((flatSoundSource is null || !flatSoundSource.IsAlive) && FlatClip is { } flat && flat.IsAlive)
                flatSoundSource = CreateAudioSourceNoMixer(SceneObject, flat.Name, 1f, 15f, 0.5f, flat, true, false, false);
            if (flatSoundSource is { IsAlive: true } s)
            {
                s.Volume = MathF.Min(rpm * 0.001f, 1f) * (isGrounded ? 1f : 0f);
                if (!s.IsPlaying && s.ActiveAndLive()) s.Play();
            }
        }
        else if (flatSoundSource is { IsAlive: true } s && s.IsPlaying) s.Stop();

        if (deflateParticles is { IsAlive: true } ps)
        {
            bool on = deflated && rpm > 100f && isGrounded;
            if (ps.Emission.Enabled != on) ps.Emission.Enabled = on;
        }

        if (deflated || !isGrounded || Zero(wheelHit.Point) || wheelHit.Collider is null) return;
        var material = wheelHit.Collider.SharedMaterial;
        if (material is null) return;
        foreach (var f in GroundMaterials.frictions ?? [])
        {
            if (f is null || !f.deflate || f.groundMaterial != material) continue;
            Deflate();
            return;
        }
    }

    /// <summary>
    /// Flattens the tyre: a smaller radius (and, through the frictions, less grip), a bang and a kick sideways.
    /// Nothing happens to a tyre already flat.
    /// </summary>
    public void Deflate()
    {
        if (deflated) return;
        deflated = true;
        var wc = GetWheelCollider();
        if (wc)
        {
            if (nominalRadius == -1f) nominalRadius = wc!.Radius;
            wc!.Radius = deflateRadiusMultiplier * nominalRadius;
        }
        if (DeflateClip is { } clip && clip.IsAlive && IsActiveAndEnabled)
            CreateAudioSourceNoMixer(SceneObject, clip.Name, 5f, 50f, 1f, clip, false, true, true);
        if (deflateParticles is null && Settings.wheelDeflateParticles is { } template && template.IsAlive && !Settings.dontUseAnyParticleEffects)
        {
            var copy = World.Clone(template, Transform.Position, Transform.Rotation);
            deflateParticles = copy.Get<ParticleSystem>();
            copy.Transform.SetParent(Transform, keepWorldPose: false);
            copy.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
            copy.Transform.LocalRotation = Quaternion.Identity;
        }
        var rb = GetVehicleBody();
        if (rb && !rb!.IsKinematic)
            rb.AddForceAtPosition(Transform.Right * EffectRandom.NextRange(-1f, 1f) * 30f, Transform.Position, ForceMode.Acceleration);
    }

    /// <summary>
    /// Restores a flat tyre to the radius it had before it went flat, and forgets that radius, so a later wheel
    /// change is not undone by the next puncture. Nothing happens to an inflated tyre.
    /// </summary>
    public void Inflate()
    {
        if (!deflated) return;
        deflated = false;
        var wc = GetWheelCollider();
        if (wc && nominalRadius != -1f) wc!.Radius = nominalRadius;
        nominalRadius = -1f;
        if (InflateClip is { } clip && clip.IsAlive && IsActiveAndEnabled)
            CreateAudioSourceNoMixer(SceneObject, clip.Name, 5f, 50f, 1f, clip, false, true, true);
    }
}
