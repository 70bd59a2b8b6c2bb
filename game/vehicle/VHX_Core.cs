using Sandbox.Engine.Core;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// Base of the vehicle package's components: cached access to the shared settings, the ground table, the
/// scene manager and the vehicle this component belongs to.
/// </summary>
public abstract partial class VHX_Core : Behaviour
{
    static VHX_Settings? settingsCache;
    static VHX_GroundMaterials? groundMaterialsCache;
    static VHX_SceneManager? sceneManagerCache;
    // Stand-ins used while the game has registered no asset, so components never meet a null.
    static VHX_Settings? fallbackSettings;
    static VHX_GroundMaterials? fallbackGroundMaterials;

    /// <summary>The vehicle this component belongs to, once found; set directly for components kept off the vehicle.</summary>
    [NotCloned] public VHX_CarController? ownerCarController;

    static VHX_Core() => StaticReset.Register(static () =>
    {
        settingsCache = null;
        groundMaterialsCache = null;
        sceneManagerCache = null;
        fallbackSettings = null;
        fallbackGroundMaterials = null;
    });

    /// <summary>
    /// The shared settings asset. Without a registered one (logged once) a default-valued stand-in is
    /// returned and the load is tried again on the next call.
    /// </summary>
    public static VHX_Settings Settings
    {
        get
        {
            if (settingsCache is null || !settingsCache.IsAlive) settingsCache = VHX_Settings.Instance;
            if (settingsCache is not null) return settingsCache;
            Log.Once(Texts.LogSettingsMissing, LogLevel.Error, Texts.LogSettingsMissing);
            return fallbackSettings ??= new VHX_Settings();
        }
    }

    /// <summary>The ground friction table; like <see cref="Settings"/>, a one-entry stand-in when none is registered.</summary>
    public static VHX_GroundMaterials GroundMaterials
    {
        get
        {
            if (groundMaterialsCache is null || !groundMaterialsCache.IsAlive) groundMaterialsCache = VHX_GroundMaterials.Instance;
            if (groundMaterialsCache is not null) return groundMaterialsCache;
            Log.Once(Texts.LogGroundMaterialsMissing, LogLevel.Error, Texts.LogGroundMaterialsMissing);
            return fallbackGroundMaterials ??= new VHX_GroundMaterials { frictions = [new GroundMaterialFrictions()] };
        }
    }

    /// <summary>The scene manager, found or created on first use.</summary>
    public static VHX_SceneManager SceneManager
    {
        get
        {
            if (sceneManagerCache is null || !sceneManagerCache.IsAlive) sceneManagerCache = VHX_Singleton<VHX_SceneManager>.Instance;
            return sceneManagerCache;
        }
    }

    /// <summary>
    /// The vehicle this component sits on or under (inactive objects included), or null. A miss is not
    /// remembered: the next call searches again.
    /// </summary>
    public VHX_CarController? CarController
    {
        get
        {
            if (ownerCarController is null || !ownerCarController.IsAlive)
                ownerCarController = IsAlive ? GetInParents<VHX_CarController>(includeInactive: true) : null;
            return ownerCarController;
        }
    }
}
