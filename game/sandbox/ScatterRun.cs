using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// One scatter of a destructible's fragments: a pass on each following frame until either the destructible's
/// pass count or its piece limit is reached. Every pass starts again from the first fragment.
/// </summary>
public sealed class ScatterRun
{
    public readonly Destructible owner;
    public readonly List<KitBody> bodies;
    public readonly Vector3 center;
    public readonly float force;
    public readonly float radius;
    public readonly float upwards;
    public readonly ForceMode mode;
    public readonly Vector3 direction;
    public readonly float bias;
    public int pieces;
    public int passes;
    public readonly Action step;

    internal ScatterRun(Destructible owner, List<KitBody> bodies, Vector3 center, float force, float radius, float upwards, ForceMode mode, Vector3 direction, float bias)
    {
        this.owner = owner;
        this.bodies = bodies;
        this.center = center;
        this.force = force;
        this.radius = radius;
        this.upwards = upwards;
        this.mode = mode;
        this.direction = direction;
        this.bias = bias;
        step = Pass;
    }

    /// <summary>The pass as the runner calls it.</summary>
    public Action Step => step;

    /// <summary>No further pass is scheduled.</summary>
    public bool Done { get; private set; }

    void Pass()
    {
        // The destructible may be gone; its settings stay readable and the fragments are loose objects.
        int n = owner.ScatterStep(bodies, center, force, radius, upwards, mode, direction, bias);
        pieces += n;
        if (owner.logDebug) Log.Info(Texts.LogScatterPass + (passes + 1) + "/" + owner.scatterFrames + ": " + n + ", " + pieces);
        passes++;
        if (passes < owner.scatterFrames && pieces < owner.scatterMaxPieces) VokTaskRunner.RunNextFrame(step);
        else Done = true;
    }
}
