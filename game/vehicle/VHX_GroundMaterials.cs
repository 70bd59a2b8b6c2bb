using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// The ground friction table the wheels consult every physics step. Entry 0 is the fallback for any ground
/// that is not recognised, so <see cref="frictions"/> must not be empty.
/// </summary>
public sealed class VHX_GroundMaterials : DataAsset
{
    static VHX_GroundMaterials? instance;

    static VHX_GroundMaterials() => StaticReset.Register(static () => instance = null);

    public static VHX_GroundMaterials? Instance => DataAssetCache.Fetch(ref instance, Texts.GroundMaterialsResource);

    public GroundMaterialFrictions[] frictions = [];
    public TerrainFrictions[] terrainFrictions = [];
}

/// <summary>Friction and effects of one kind of ground, identified by its shared physic material.</summary>
[Record]
public sealed class GroundMaterialFrictions
{
    public PhysicMaterial? groundMaterial;
    public float forwardStiffness = 1f;
    public float sidewaysStiffness = 1f;
    /// <summary>Slip above which the wheel leaves marks, raises particles, plays the ground sound and traction control acts.</summary>
    public float slip = 0.25f;
    /// <summary>Wheel damping rate at zero throttle.</summary>
    public float damp = 1f;
    public float volume = 1f;
    public Template? groundParticles;
    public SoundClip? groundSound;
    public VHX_Skidmarks? skidmark;
    /// <summary>A wheel touching this ground goes flat (spikes).</summary>
    public bool deflate = false;
}

/// <summary>Maps the splat-map layers of the terrains with one physic material to ground entries.</summary>
[Record]
public sealed class TerrainFrictions
{
    public PhysicMaterial? groundMaterial;
    /// <summary>Element k gives the ground entry for splat-map layer k.</summary>
    public SplatmapIndexes[] splatmapIndexes = [];
}

[Record]
public sealed class SplatmapIndexes
{
    /// <summary>An index into <see cref="VHX_GroundMaterials.frictions"/>.</summary>
    public int index;
}
