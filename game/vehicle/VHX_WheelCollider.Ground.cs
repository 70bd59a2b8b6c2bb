using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

// Which entry of the ground table the wheel stands on: the collider's material, then a terrain's splat map,
// then entry 0.
public sealed partial class VHX_WheelCollider
{
    void UpdateGroundMaterial(WheelCollider wc)
    {
        isGrounded = wc.GetGroundHit(out wheelHit);
        if (!isGrounded) wheelHit = default;
        var table = GroundMaterials;
        var manager = table.terrainFrictions is { Length: > 0 } ? SceneManager : null;
        groundIndex = FindGroundIndex(table, isGrounded, wheelHit, Transform.Position,
            manager is not null && manager.terrainsInitialized ? manager.terrains : null);
    }

    /// <summary>
    /// The ground entry for a contact: the first entry whose material is the hit collider's, else the splat
    /// layer under <paramref name="wheelPosition"/> on a collected terrain of that material, else 0. Any
    /// index the tables cannot back falls to 0.
    /// </summary>
    public static int FindGroundIndex(VHX_GroundMaterials table, bool grounded, in GroundHit hit, Vector3 wheelPosition, TerrainEntry?[]? terrains)
    {
        if (!grounded || hit.Point.LengthSquared() < 1e-10f || hit.Collider is null || !hit.Collider.IsAlive) return 0;
        var material = hit.Collider.SharedMaterial;
        var frictions = table.frictions ?? [];
        for (int i = 0; i < frictions.Length; i++)
            if (frictions[i] is { } f && f.groundMaterial is not null && f.groundMaterial == material) return i;

        if (terrains is null || table.terrainFrictions is null || material is null) return 0;
        foreach (var tf in table.terrainFrictions)
        {
            if (tf is null || tf.groundMaterial != material) continue;
            for (int t = 0; t < terrains.Length; t++)
            {
                var entry = terrains[t];
                if (entry is null || !entry.terrain || entry.terrainData is null || !entry.terrainData.IsAlive) break;
                if (entry.physicMaterial != material) continue;
                // A second terrain with the same material must not answer for the one under the wheel.
                if (entry.terrainCollider is not null && entry.terrainCollider != hit.Collider) continue;
                int k = SplatLayerAt(entry, wheelPosition);
                var map = tf.splatmapIndexes;
                if (map is null || (uint)k >= (uint)map.Length || map[k] is null) return 0;
                int index = map[k].index;
                return (uint)index < (uint)frictions.Length ? index : 0;
            }
        }
        return 0;
    }

    /// <summary>The first splat layer with the greatest weight above 0 under a world point (0 when none); off the map it clamps to the edge.</summary>
    public static int SplatLayerAt(TerrainEntry entry, Vector3 worldPosition)
    {
        var data = entry.splatmapData;
        if (data is null) return 0;
        int rows = data.GetLength(0), cols = data.GetLength(1), layers = data.GetLength(2);
        if (rows == 0 || cols == 0) return 0;
        TerrainToSplatmap(entry, worldPosition, out int u, out int v);
        u = Math.Clamp(u, 0, cols - 1);
        v = Math.Clamp(v, 0, rows - 1);
        int best = 0;
        float bestWeight = 0f;
        for (int l = 0; l < entry.layerCount && l < layers; l++)
        {
            float w = data[v, u, l];
            if (w > bestWeight)
            {
                bestWeight = w;
                best = l;
            }
        }
        return best;
    }

    /// <summary>Splat-map column (u, along x) and row (v, along z) of a world point, truncated toward zero.</summary>
    public static void TerrainToSplatmap(TerrainEntry entry, Vector3 worldPosition, out int u, out int v)
    {
        u = v = 0;
        if (!entry.terrain || entry.terrainData is null) return;
        var corner = entry.terrain!.Transform.Position;
        var size = entry.terrainData.Size;
        float fu = size.X != 0f ? (worldPosition.X - corner.X) / size.X * entry.alphamapWidth : 0f;
        float fv = size.Z != 0f ? (worldPosition.Z - corner.Z) / size.Z * entry.alphamapHeight : 0f;
        u = float.IsFinite(fu) ? (int)Math.Clamp(fu, int.MinValue / 2f, int.MaxValue / 2f) : 0;
        v = float.IsFinite(fv) ? (int)Math.Clamp(fv, int.MinValue / 2f, int.MaxValue / 2f) : 0;
    }
}
