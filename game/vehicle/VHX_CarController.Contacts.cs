using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Vehicle;

// Contacts of the vehicle's body: the player's crash announcement, damage, a crash sound by the impulse, a
// spark at each hard hit and scratch sparks (with a grinding sound) along a scrape.
public sealed partial class VHX_CarController
{
    const float HardContactSpeed = 5f;
    const float ScrapeContactSpeed = 2f;

    /// <summary>Impact sparks, made on the first hard hit; each plays at one hit at a time.</summary>
    [NotCloned] public List<ParticleSystem> contactSparkles = new();
    /// <summary>Scratch sparks, made on the first scrape; member i follows contact point i.</summary>
    [NotCloned] public List<ParticleSystem> scratchSparkles = new();
    [NotCloned] public SoundSource? scrapeSound;

    protected override void OnContactBegin(ContactEvent e)
    {
        if (e is null || e.ContactCount == 0 || !(e.RelativeVelocity.Length() >= HardContactSpeed)) return;
        // Nobody listens: do not bring a scene manager into being just to ask.
        if (playerCollision.HasHandlers && SceneManager.activePlayerVehicle == this) RaisePlayerCollision(e);
        if (!Damages(e)) return;

        if (useDamage && damage is not null)
        {
            if (damage.carController is null || !damage.carController.IsAlive) damage.Initialize(this);
            damage.OnCollision(e);
        }

        float impulse = e.Impulse.Length();
        var clips = Settings.crashClips;
        if (useCollisionAudio && clips is { Length: > 0 })
        {
            var clip = clips[SoundRandom.NextRange(0, clips.Length)];
            if (clip is not null)
            {
                crashSound = CreateAudioSourceAtOrigin(Settings.audioMixer, SceneObject, Texts.SoundCrash, 5f, 20f,
                    CrashVolume(Settings.maxCrashSoundVolume, impulse), clip, false, true, true);
                RouteSound(crashSound);
            }
        }

        if (!useCollisionParticles) return;
        FillPool(contactSparkles, Settings.contactParticles);
        var at = e.GetContact(0).Point;
        foreach (var spark in contactSparkles)
        {
            if (spark is null || !spark.IsAlive || spark.IsPlaying) continue;
            spark.Transform.Position = at;
            spark.Emission.RateOverTimeMultiplier = impulse / 500f;
            spark.Emission.Enabled = true;
            spark.Play();
            break;
        }
    }

    /// <summary>Crash sound volume: the settings' maximum scaled by the impulse, full at 10000 N·s.</summary>
    public static float CrashVolume(float maxVolume, float impulse)
    {
        float v = maxVolume * MathF.Abs(impulse) / 10000f;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    // Collider pairs (ours, theirs) scraping now. A car body is several colliders and may touch several things:
    // one pair slowing, ending or resting (a crate on the roof) must not silence a scrape that goes on elsewhere.
    [NotCloned] readonly List<(Collider Self, Collider Other)> scrapingPairs = new(8);

    protected override void OnContactStay(ContactEvent e)
    {
        if (e is null) return;
        float relative = e.RelativeVelocity.Length();
        if (e.ContactCount >= 1 && relative >= ScrapeContactSpeed)
        {
            if (!Damages(e)) return;
            if (!scrapingPairs.Contains((e.ThisCollider, e.Collider))) scrapingPairs.Add((e.ThisCollider, e.Collider));
            UpdateScrapeSound(relative);
            if (!useCollisionParticles) return;
            FillPool(scratchSparkles, Settings.scratchParticles);
            int n = Math.Min(e.ContactCount, scratchSparkles.Count);
            for (int i = 0; i < n; i++)
            {
                var s = scratchSparkles[i];
                if (s is null || !s.IsAlive) continue;
                // Sparks follow the scrape; a resting member starts again where the scrape is now.
                s.Transform.Position = e.GetContact(i).Point;
                s.Emission.RateOverTimeMultiplier = relative;
                if (s.IsPlaying && s.Emission.Enabled) continue;
                s.Emission.Enabled = true;
                if (!s.IsPlaying) s.Play();
            }
            return;
        }
        if (!LastScrapeLeft(e)) return;
        foreach (var s in scratchSparkles)
            if (s is not null && s.IsAlive) s.Emission.Enabled = false;
        UpdateScrapeSound(0f);
    }

    protected override void OnContactEnd(ContactEvent e)
    {
        if (e is null || !LastScrapeLeft(e)) return;
        EndScrape();
    }

    /// <summary>Takes the event's pair out of the scraping pairs; true when none is left.</summary>
    bool LastScrapeLeft(ContactEvent e)
    {
        scrapingPairs.Remove((e.ThisCollider, e.Collider));
        return scrapingPairs.Count == 0;
    }

    void EndScrape()
    {
        scrapingPairs.Clear();
        foreach (var s in scratchSparkles)
        {
            if (s is null || !s.IsAlive) continue;
            s.Emission.Enabled = false;
            s.Stop();
        }
        if (scrapeSound is { IsAlive: true } scrape && scrape.IsPlaying) scrape.Stop();
    }

    /// <summary>True when the other side is on a layer that damages this vehicle.</summary>
    bool Damages(ContactEvent e)
    {
        var other = e.SceneObject;
        if (other is null) return false;
        return damage is null || damage.damageFilter.Contains(other.Layer);
    }

    // Grinding follows the scrape's speed and falls silent when the scrape slows or ends.
    void UpdateScrapeSound(float relativeSpeed)
    {
        if (!useCollisionAudio) return;
        var clip = Settings.scrapeClip;
        if (relativeSpeed <= 0f)
        {
            if (scrapeSound is { IsAlive: true } quiet && quiet.IsPlaying) quiet.Stop();
            return;
        }
        if (clip is null || !clip.IsAlive) return;
        if (scrapeSound is null || !scrapeSound.IsAlive)
        {
            scrapeSound = CreateAudioSourceAtOrigin(Settings.audioMixer, SceneObject, Texts.SoundScrape, 5f, 20f, 0f, clip, true, false, false);
            RouteSound(scrapeSound);
        }
        var s = scrapeSound!;
        s.Volume = Settings.maxCrashSoundVolume * 0.5f * Math.Clamp(relativeSpeed / 15f, 0f, 1f);
        s.Pitch = 0.8f + 0.4f * Math.Clamp(relativeSpeed / 20f, 0f, 1f);
        if (!s.IsPlaying && s.ActiveAndLive()) s.Play();
    }

    /// <summary>Fills an empty pool with <see cref="maximumContactSparkle"/> copies of the template, emission off.</summary>
    void FillPool(List<ParticleSystem> pool, Template? template)
    {
        if (pool.Count > 0 || template is null || !template.IsAlive || maximumContactSparkle <= 0) return;
        var root = contactParticlesRoot;
        for (int i = 0; i < maximumContactSparkle; i++)
        {
            var copy = World.Clone(template, Transform.Position, Quaternion.Identity);
            if (root is not null && root.IsAlive) copy.Transform.SetParent(root.Transform, keepWorldPose: true);
            var ps = copy.Get<ParticleSystem>();
            if (ps is null) { copy.Destroy(); continue; }
            ps.Emission.Enabled = false;
            pool.Add(ps);
        }
    }
}
