using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// One set of raw driving inputs. The input manager owns the shared record and refills it every frame;
/// vehicles read it by reference. Artificial drivers and demo sliders hold records of their own.
/// </summary>
[Record]
public sealed class VHX_Inputs
{
    public float throttleInput;
    public float brakeInput;
    /// <summary>-1 left .. 1 right.</summary>
    public float steerInput;
    public float clutchInput;
    public float handbrakeInput;
    public float boostInput;
    public int gearInput;
    public float orbitX;
    public float orbitY;
    public Vector2 scroll;
}
