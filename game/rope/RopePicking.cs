using Sandbox.Engine.Mathematics;

namespace Strandwork;

/// <summary>Picking a rope under a pointer ray, and keeping a list of ropes whole across a cut.</summary>
public static class RopePicking
{
    /// <summary>
    /// The rope whose particle lies nearest to the ray's line, nearer than <paramref name="reach"/>; a later rope
    /// wins only when strictly nearer. Cut, dying and unlaid ropes are passed over.
    /// </summary>
    public static Rope? Nearest(List<Rope>? ropes, Ray ray, float reach, out int particleIndex, out float distanceAlongRay)
    {
        particleIndex = -1;
        distanceAlongRay = 0f;
        Rope? best = null;
        float bestDistance = reach;
        if (ropes is null) return null;
        for (int i = 0; i < ropes.Count; i++)
        {
            var rope = ropes[i];
            // Not asked about being laid out: a rope made this frame lays itself out when asked.
            if (rope is null || !rope.IsAlive || rope.IsDestroyPending || rope.SplitDone) continue;
            rope.GetClosestParticleToRay(ray, out int index, out float distance, out float along);
            // A rope that is not laid out answers -1 at distance 0; it must not shut out every real rope.
            if (index < 0 || !float.IsFinite(distance)) continue;
            if (!(distance < bestDistance)) continue;
            best = rope;
            bestDistance = distance;
            particleIndex = index;
            distanceAlongRay = along;
        }
        return best;
    }

    /// <summary>Puts the pieces of a rope that was cut where it stood in the list (first piece first).</summary>
    public static void ReplaceWithPieces(List<Rope>? ropes, Rope cut, Rope?[] pieces)
    {
        if (ropes is null || pieces.Length < 2) return;
        int at = ropes.IndexOf(cut);
        if (at < 0) at = ropes.Count;
        else ropes.RemoveAt(at);
        if (pieces[1] is { } second) ropes.Insert(at, second);
        if (pieces[0] is { } first) ropes.Insert(at, first);
    }
}
