using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game;

namespace Strandwork;

/// <summary>What a rope piece tells the behaviours on its object after a cut.</summary>
public struct OnSplitParams
{
    /// <summary>First particle of the old rope that the piece holds.</summary>
    public int minParticleIndex;
    /// <summary>Last particle of the old rope that the piece holds.</summary>
    public int maxParticleIndex;
    public Measurements preSplitMeasurements;
}

/// <summary>Receives the cut message on a rope piece's object.</summary>
public interface IRopeSplitReceiver
{
    void OnRopeSplit(OnSplitParams p);
}

// Cutting a rope in two: each piece is a copy of the whole object (so the behaviours on it travel along),
// holding exactly its range of the particles with their positions and velocities.
public sealed partial class Rope
{
    /// <summary>True once this rope has been cut (it is then about to be destroyed).</summary>
    public bool SplitDone => splitDone;

    /// <summary>
    /// Cuts the rope after the particle: one piece holds 0 .. index, the other index + 1 .. last, and this rope's
    /// object is destroyed. A piece of one particle is not made (so a cut at the last particle gives only the
    /// first piece). pair, when given, must hold 2 slots and receives the pieces (either may be null).
    /// </summary>
    public void SplitAt(int index, Rope?[]? pair = null)
    {
        if (pair is not null)
        {
            if (pair.Length != 2)
            {
                LogOnce("split-pair", Texts.LogRopeSplitPairEnd);
                return;
            }
            pair[0] = pair[1] = null;
        }
        if (splitDone || IsDestroyPending || SceneObject.IsDestroyPending || !Ready()) return;
        int n = measurements.particleCount;
        if ((uint)index >= (uint)n)
        {
            LogOnce("split-index", Texts.LogRopeSplitIndexEnd);
            return;
        }
        splitDone = true;
        var first = CreateSegmentCore(0, index, Name + Texts.RopeSplitFirstSuffix);
        var second = CreateSegmentCore(index + 1, n - 1, Name + Texts.RopeSplitSecondSuffix);
        World.Destroy(SceneObject);
        if (pair is null) return;
        pair[0] = first;
        pair[1] = second;
    }

    /// <summary>
    /// A new rope made of particles first .. last of this one (a copy of this rope's object), or null when the
    /// range holds fewer than 2 particles or leaves the rope. This rope is left as it is.
    /// </summary>
    public Rope? CreateSegmentRope(int first, int last, string name)
    {
        if (!Ready()) return null;
        if (first < 0 || last > measurements.particleCount - 1 || last < first)
        {
            LogOnce("segment-range", Texts.LogRopeSegmentRangeEnd);
            return null;
        }
        return CreateSegmentCore(first, last, name);
    }

    Rope? CreateSegmentCore(int first, int last, string name)
    {
        int count = last - first + 1;
        if (first < 0 || count < 2 || last > measurements.particleCount - 1) return null;
        CompleteJob();

        var copyObject = World.Clone(SceneObject, Vector3.Zero, Quaternion.Identity);
        var copy = copyObject.Get<Rope>();
        if (copy is null)
        {
            World.Destroy(copyObject);
            return null;
        }
        copy.Name = name ?? "";
        copy.isLoop = false;
        copy.segmentCountOverride = count - 1;
        LaySpawnPointsAlongRange(copy, first, count);
        if (!copy.EnsureInitialized()) return copy;

        // The layout placed the particles along the range already; the copy takes the exact positions and the
        // previous ones, so every particle keeps its velocity, and the frame vectors, so the tube does not twist.
        for (int j = 0; j < count; j++)
        {
            copy.positions[j] = positions[first + j];
            copy.prevPositions[j] = prevPositions[first + j];
            copy.interpolatedPositions[j] = interpolatedPositions[first + j];
            copy.bitangents[j] = bitangents[first + j];
        }
        copy.measurements.realCurveLength = copy.GetCurrentLength();
        // The rest spacing stays the old one: a stretched rope cut in two is just as stretched.
        copy.measurements.particleSpacing = measurements.particleSpacing;

        TellSplit(copyObject, new OnSplitParams { minParticleIndex = first, maxParticleIndex = last, preSplitMeasurements = measurements });
        return copy;
    }

    /// <summary>
    /// The copy's spawn curve is the range as it lies now, in the copy's own space. A range folded onto one
    /// point has no length to lay out, so a straight line of its rest length stands in (the positions are
    /// copied over it anyway).
    /// </summary>
    void LaySpawnPointsAlongRange(Rope copy, int first, int count)
    {
        var toLocal = copy.Transform.WorldToLocal;
        var points = copy.spawnPoints = new List<Vector3>(count);
        float length = CurveMath.GetLength(positions.AsReadOnlySpan().Slice(first, count), false);
        if (length > 0f && float.IsFinite(length))
        {
            for (int j = 0; j < count; j++) points.Add(Vector3.Transform(positions[first + j], toLocal));
            return;
        }
        var a = positions[first];
        points.Add(Vector3.Transform(a, toLocal));
        points.Add(Vector3.Transform(a + Vector3.UnitX * (measurements.particleSpacing * (count - 1)), toLocal));
    }

    void TellSplit(SceneObject target, OnSplitParams p)
    {
        foreach (var receiver in target.GetAll<IRopeSplitReceiver>())
        {
            if (receiver is Component { IsAlive: false }) continue;
            try { receiver.OnRopeSplit(p); }
            catch (Exception e)
            {
                Log.Once("rope:" + Id + ":split-receiver", LogLevel.Error, Texts.LogRopeStart + Name + Texts.LogRopeSplitReceiverEnd + e.Message);
            }
        }
    }
}
