using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>What the breakable props and fracturing objects do to a fragment and at a break.</summary>
internal static class FragmentSettling
{
    /// <summary>
    /// Turns a fragment into scenery where it lies: its body goes, its colliders stop colliding and its kit
    /// body stops taking damage, so a long game does not fill up with simulated pieces.
    /// </summary>
    public static void Settle(RigidBody body)
    {
        if (!body.IsAlive) return;
        var o = body.SceneObject;
        body.Sleep();
        body.Destroy();
        foreach (var c in o.GetAll<Collider>()) c.Enabled = false;
        if (o.Get<KitBody>() is { } kb) kb.DamageEnabled = false;
    }

    /// <summary>Is a collider without a body (static ground) within 0.15 m of the point?</summary>
    public static bool NearStaticGround(Vector3 at, LayerMask groundMask, Collider[] buffer)
    {
        int n = Physics.OverlapSphere(at, 0.15f, buffer, groundMask, QueryTriggers.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
            if (buffer[i].AttachedBody is null) found = true;
        Array.Clear(buffer, 0, n);
        return found;
    }

    /// <summary>A positioned one-shot of the clip at the point; nothing without a clip.</summary>
    public static void PlayAt(SoundClip? clip, Vector3 at, float volume)
    {
        if (clip is { IsAlive: true }) SoundSource.PlayAt(clip, at, volume);
    }

    /// <summary>A copy of the effect at the point, without rotation, removed after its life when that is above 0.</summary>
    public static void SpawnTimed(Template? effect, Vector3 at, float life)
    {
        if (effect is not { IsAlive: true }) return;
        var o = World.Clone(effect, at, Quaternion.Identity);
        if (o.Get<ParticleSystem>() is { } ps) ps.Play(true);
        if (life > 0f) o.Destroy(life);
    }

    /// <summary>The other side's layer is in the mask.</summary>
    public static bool InMask(LayerMask mask, SceneObject? other) => other is not null && mask.Contains(other.Layer);

    /// <summary>The first contact point, or the fallback when the contact has none.</summary>
    public static Vector3 BreakPoint(ContactEvent e, Vector3 fallback) => e.ContactCount > 0 ? e.GetContact(0).Point : fallback;
}
