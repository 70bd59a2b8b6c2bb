using Sandbox.Engine.Addons.Pipeline;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Under a light render pipeline the terrain on this object draws no grass or other detail objects; under
/// the built-in renderer it is left as it is. Checked each time the component is enabled.
/// </summary>
public sealed class TerrainDetailSwitch : Behaviour
{
    protected override void OnEnable()
    {
        if (RenderPipeline.CurrentTypeName is not { } name || !name.Contains(Texts.LightPipelineTypeText, StringComparison.Ordinal)) return;
        if (Get<Terrain>() is { } terrain) terrain.DetailObjectDensity = 0f;
    }
}
