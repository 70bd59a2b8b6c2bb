using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Core;

internal sealed partial class EngineContext
{
    GameRandom? random;

    /// <summary>The host's shared random stream, made on first use from the configured seed (or the clock).</summary>
    internal GameRandom Random => random ??= new GameRandom(Options.RandomSeed ?? GameRandom.ClockSeed());
}
