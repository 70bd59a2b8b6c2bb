using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// The scene's skid marks: one strip per ground entry, cloned from the entry's strip template, and the router
/// that hands each wheel's new section to the strip of the ground it is on.
/// </summary>
public sealed class VHX_SkidmarksManager : VHX_Singleton<VHX_SkidmarksManager>
{
    /// <summary>One strip per ground entry, in the ground table's order; null where an entry has no template.</summary>
    [NotCloned] public VHX_Skidmarks?[] skidmarks = [];
    /// <summary>The last section index handed out per ground entry.</summary>
    [NotCloned] public int[] lastIndices = [];
    /// <summary>Ground entry of the latest call through the shared-memory overload.</summary>
    [NotCloned] public int lastGroundIndex;

    protected override void OnCreate()
    {
        var frictions = GroundMaterials.frictions ?? [];
        skidmarks = new VHX_Skidmarks?[frictions.Length];
        lastIndices = new int[frictions.Length];
        for (int i = 0; i < frictions.Length; i++)
        {
            var template = frictions[i]?.skidmark;
            if (template is null || !template.IsAlive)
            {
                Log.Once(Texts.LogSkidmarkTemplateMissing, LogLevel.Warning, Texts.LogSkidmarkTemplateMissing);
                continue;
            }
            var strip = World.Clone(template, Vector3.Zero, Quaternion.Identity);
            var ground = frictions[i].groundMaterial?.Name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            strip.SceneObject.Name = strip.SceneObject.Name + Texts.SkidmarksSeparator + ground;
            strip.Transform.SetParent(Transform, keepWorldPose: true);
            skidmarks[i] = strip;
        }
    }

    /// <summary>
    /// A section on the strip of <paramref name="groundIndex"/>. When the wheel's previous section lay on another
    /// ground (<paramref name="previousGroundIndex"/>) nothing is added and -1 is returned, so the wheel starts a
    /// new strip on the new ground with its next section. Each wheel keeps its own previous ground, so two wheels
    /// on different grounds never end each other's strips.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, float width, int lastIndex, int groundIndex, int previousGroundIndex)
    {
        if (groundIndex != previousGroundIndex && lastIndex != -1) return -1;
        if ((uint)groundIndex >= (uint)skidmarks.Length) return -1;
        var strip = skidmarks[groundIndex];
        if (strip is null || !strip.IsAlive) return -1;
        int index = strip.AddSkidMark(position, normal, intensity, width, lastIndex);
        lastIndices[groundIndex] = index;
        return index;
    }

    /// <summary>As the overload with the previous ground, remembering one ground for every caller.</summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, float width, int lastIndex, int groundIndex)
    {
        int previous = lastGroundIndex;
        lastGroundIndex = groundIndex;
        if (groundIndex != previous) return -1;
        return AddSkidMark(position, normal, intensity, width, lastIndex, groundIndex, groundIndex);
    }
}
