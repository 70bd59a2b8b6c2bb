using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Content;

/// <summary>
/// The vehicle package's effects made in code: sparks for hits and scrapes, a ground effect and a skid-mark
/// strip per ground, the puff under a flat tyre, the clips (see <see cref="VehicleSounds"/>) and the buses the
/// vehicles play on.
/// </summary>
public static class VehicleEffects
{
    /// <summary>Fills the settings and the ground table with this host's effects and sounds.</summary>
    public static void Apply(VHX_Settings settings, VHX_GroundMaterials grounds, VehicleSounds.Set sounds)
    {
        VehicleSounds.Apply(sounds, settings);
        VehicleSounds.ApplyGrounds(sounds, grounds);
        // Half level: a car's layers, tyres, wind and a crash together stay clear of clipping.
        settings.audioMixer = new MixerGroup(Texts.MixerVehicles) { Volume = 0.5f };
        settings.playerAudioMixer = new MixerGroup(Texts.MixerPlayerVehicle, settings.audioMixer);
        settings.contactParticles = Sparks(Texts.EffectSparks, burst: true);
        settings.scratchParticles = Sparks(Texts.EffectScratches, burst: false);
        settings.wheelDeflateParticles = Puff(Texts.EffectDeflate, new Color(0.35f, 0.33f, 0.32f, 0.5f), size: 0.25f, rate: 30f);

        foreach (var f in grounds.frictions ?? [])
        {
            if (f?.groundMaterial is null) continue;
            var look = Look(f.groundMaterial.Name);
            f.groundParticles = GroundEffect(Texts.EffectGroundPrefix + f.groundMaterial.Name, look);
            f.skidmark = Strip(Texts.SkidmarksPrefix + f.groundMaterial.Name, look.MarkOpacity);
        }
    }

    readonly record struct GroundLook(Color Colour, float Size, float Lifetime, float Speed, float Gravity, float Rate, float MarkOpacity, bool Debris);

    // Tyre smoke on hard ground, flung bits and dust on loose ground.
    static GroundLook Look(string ground) => ground switch
    {
        Texts.GroundGrass => new(new Color(0.3f, 0.45f, 0.2f, 0.8f), 0.12f, 0.7f, 2.5f, 1f, 40f, 0.45f, true),
        Texts.GroundSand => new(new Color(0.85f, 0.76f, 0.55f, 0.45f), 0.7f, 1.4f, 1.5f, -0.02f, 30f, 0.5f, false),
        Texts.GroundGravel => new(new Color(0.5f, 0.43f, 0.34f, 0.6f), 0.35f, 1.0f, 2.5f, 0.6f, 35f, 0.55f, true),
        Texts.GroundMud => new(new Color(0.28f, 0.2f, 0.12f, 0.9f), 0.15f, 0.8f, 3f, 1.2f, 40f, 0.7f, true),
        Texts.GroundIce => new(new Color(0.9f, 0.95f, 1f, 0.35f), 0.5f, 1.0f, 0.8f, -0.02f, 20f, 0.25f, false),
        _ => new(new Color(0.85f, 0.85f, 0.85f, 0.35f), 0.9f, 1.8f, 1.0f, -0.05f, 25f, 0.85f, false),
    };

    static Template GroundEffect(string name, GroundLook look) => Template.Build(name, root =>
    {
        var ps = root.Add<ParticleSystem>();
        ps.Main.Loop = true;
        ps.Main.Duration = 1f;
        ps.Main.PlayOnEnable = true;
        ps.Main.StartLifetime = new MinMaxValue(look.Lifetime * 0.6f, look.Lifetime);
        ps.Main.StartSpeed = new MinMaxValue(look.Speed * 0.3f, look.Speed);
        ps.Main.StartSize = new MinMaxValue(look.Size * 0.6f, look.Size);
        ps.Main.StartColor = look.Colour;
        ps.Main.GravityModifier = look.Gravity;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Main.MaxParticles = 120;
        ps.Emission.RateOverTime = look.Rate;
        ps.Emission.Enabled = false;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.15f;
        ps.Renderer.SharedMaterial = new Material(Shaders.UnlitTransparent, name);
    });

    // Hot metal: orange-white points that fall and die quickly; a burst for a hit, a stream for a scrape.
    static Template Sparks(string name, bool burst) => Template.Build(name, root =>
    {
        var ps = root.Add<ParticleSystem>();
        ps.Main.Loop = !burst;
        ps.Main.Duration = burst ? 0.2f : 1f;
        ps.Main.PlayOnEnable = false;
        ps.Main.StartLifetime = new MinMaxValue(0.15f, burst ? 0.5f : 0.35f);
        ps.Main.StartSpeed = new MinMaxValue(2f, burst ? 9f : 5f);
        ps.Main.StartSize = new MinMaxValue(0.06f, 0.14f);
        ps.Main.StartColor = new Color(1f, 0.72f, 0.3f, 1f);
        ps.Main.GravityModifier = 1f;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Main.MaxParticles = burst ? 80 : 150;
        ps.Emission.RateOverTime = burst ? 200f : 25f;
        ps.Emission.Enabled = false;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.05f;
        ps.Renderer.SharedMaterial = new Material(Shaders.Additive, name) { Color = new Color(1f, 0.8f, 0.5f) };
    });

    static Template Puff(string name, Color colour, float size, float rate) => Template.Build(name, root =>
    {
        var ps = root.Add<ParticleSystem>();
        ps.Main.Loop = true;
        ps.Main.Duration = 1f;
        ps.Main.PlayOnEnable = true;
        ps.Main.StartLifetime = new MinMaxValue(0.4f, 0.9f);
        ps.Main.StartSpeed = new MinMaxValue(0.3f, 1f);
        ps.Main.StartSize = new MinMaxValue(size * 0.5f, size);
        ps.Main.StartColor = colour;
        ps.Main.GravityModifier = -0.05f;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Main.MaxParticles = 60;
        ps.Emission.RateOverTime = rate;
        ps.Emission.Enabled = false;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.1f;
        ps.Renderer.SharedMaterial = new Material(Shaders.UnlitTransparent, name);
    });

    // Rubber on the ground: black, as dark as the section's intensity and the ground's opacity allow.
    static VHX_Skidmarks Strip(string name, float opacity)
    {
        var t = Template.Build(name, root =>
        {
            root.Add<MeshFilter>();
            root.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.VertexColourAlpha, name) { Color = new Color(1f, 1f, 1f, opacity) };
            root.Add<VHX_Skidmarks>();
        });
        return t.Root.Get<VHX_Skidmarks>()!;
    }
}
