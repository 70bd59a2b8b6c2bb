namespace Strandwork;

/// <summary>What a rope piece tells the behaviours on its object after a cut.</summary>
public struct OnSplitParams
{
    public int minParticleIndex;
    public int maxParticleIndex;
    public Measurements preSplitMeasurements;
}

/// <summary>Receives the cut message on a rope piece's object.</summary>
public interface IRopeSplitReceiver
{
    void OnRopeSplit(OnSplitParams p);
}

// Cutting a rope in two. Not available yet: both calls do nothing.
public sealed partial class Rope
{
    /// <summary>True once this rope has been cut (it is then about to be destroyed).</summary>
    public bool SplitDone => false;

    /// <summary>Cuts the rope after the particle; pair, when given, must hold 2 slots and receives the pieces.</summary>
    public void SplitAt(int index, Rope?[]? pair = null)
    {
        if (pair is not null && pair.Length == 2) pair[0] = pair[1] = null;
    }

    /// <summary>A new rope made of particles first .. last of this one, or null.</summary>
    public Rope? CreateSegmentRope(int first, int last, string name) => null;
}
