using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>One visible tracer line: its renderer, the seconds it has left and the colour it was drawn with.</summary>
public struct Tracer
{
    public LineRenderer lr;
    public float t;
    public Color baseColor;
}
