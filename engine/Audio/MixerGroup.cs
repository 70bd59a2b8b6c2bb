using Sandbox.Engine.Core;

namespace Sandbox.Engine.Audio;

/// <summary>A named bus. Sources routed to it are scaled by its volume and by every parent's, up to the master.</summary>
public sealed class MixerGroup : EngineObject
{
    float volume = 1f;

    public MixerGroup(string name, MixerGroup? parent = null) : base(name) { Parent = parent; }

    /// <summary>Linear volume 0..1; NaN is stored as 0.</summary>
    public float Volume
    {
        get => volume;
        set { if (IsAlive) volume = AudioMath.Clamp01(value); }
    }

    /// <summary>The bus this one feeds; null feeds the master.</summary>
    public MixerGroup? Parent { get; set; }

    /// <summary>The product of the volumes up the chain (a loop in the chain is cut where it closes).</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            int depth = 0;
            for (var g = this; g is not null && g.IsAlive && depth < 32; g = g.Parent, depth++)
            {
                v *= g.volume;
                if (g.Parent == this) break;
            }
            return v;
        }
    }
}
