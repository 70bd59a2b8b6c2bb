using Sandbox.Engine.Addons.Xr;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Shows a model of a connected XR controller as a child of this object: the template named after the
/// device, or the first one. Until a device is found it looks again every frame (the desktop has none).
/// </summary>
public sealed class XRControllerModel : Behaviour
{
    /// <summary>The flags a device must have, for example a left-hand controller.</summary>
    public XrCharacteristics DeviceCharacteristics = XrCharacteristics.Controller;
    /// <summary>Model templates, named after the devices they show.</summary>
    public List<Template> ControllerPrefabs = new();

    [NotCloned] public XrDevice? device;
    [NotCloned] public SceneObject? model;

    readonly List<XrDevice> found = new();

    protected override void OnStart() => TrySpawnModel();

    protected override void OnFrame()
    {
        if (device is { IsValid: true })
        {
            if (model && !model!.ActiveSelf) model.SetActive(true);
        }
        else TrySpawnModel();
    }

    void TrySpawnModel()
    {
        XrDevices.GetDevicesWithCharacteristics(DeviceCharacteristics, found);
        if (found.Count == 0) return;
        var first = found[0];
        // Without a single template there is nothing to show; say so once rather than fail every frame.
        if (ControllerPrefabs.Count == 0)
        {
            string text = Texts.LogXrNoTemplates + first.Name;
            Log.Once(text, LogLevel.Warning, text);
            return;
        }
        var template = MatchesDevice(first.Name) ?? ControllerPrefabs[0];
        if (template is null || !template.IsAlive) return;
        device = first;
        // A reconnected device gets a fresh copy; the earlier one stays where it is.
        model = World.Clone(template, Transform);
    }

    Template? MatchesDevice(string name)
    {
        foreach (var t in ControllerPrefabs)
            if (t is not null && t.IsAlive && t.Name == name) return t;
        return null;
    }
}
