using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.Content;

/// <summary>What kind of rear lid a body has, which decides where it hinges.</summary>
public enum CarLidKind
{
    /// <summary>A boot lid over a deck, hinged at its front edge.</summary>
    Trunk,
    /// <summary>A hatch that carries the rear screen, hinged at the roof.</summary>
    Hatch,
    /// <summary>The rear wall of an open bed, hinged at its bottom edge.</summary>
    Tailgate,
}

/// <summary>
/// The parameters of one car body for <see cref="CarModelBuilder"/>. Car space: x to the right, y up from the
/// ground the car rests on, z forward; the axles sit at <see cref="FrontAxleZ"/> and <see cref="RearAxleZ"/>.
/// Profiles are (z, y) outlines of the side view; the plan view is a rounded rectangle of the body's length and
/// width whose corners follow <see cref="NoseRoundness"/> and <see cref="TailRoundness"/>.
/// </summary>
public sealed class CarBodyShape
{
    public required string Name { get; init; }
    public required Color Paint { get; init; }
    /// <summary>Bumper and trim colour.</summary>
    public Color Trim { get; init; } = new(0.09f, 0.09f, 0.1f);
    public bool PaintedBumpers { get; init; } = true;

    public required float Length { get; init; }
    public required float Width { get; init; }

    public required float WheelRadius { get; init; }
    public required float WheelWidth { get; init; }
    public required float TrackHalfWidth { get; init; }
    public required float FrontAxleZ { get; init; }
    public required float RearAxleZ { get; init; }

    /// <summary>Side outline of the lower body (nose, bonnet, belt, deck, tail and underside), a closed loop.</summary>
    public required Vector2[] LowerProfile { get; init; }
    /// <summary>Side outline of the cabin (windscreen, roof, rear screen); its bottom dips into the lower body.</summary>
    public required Vector2[] CabinProfile { get; init; }

    /// <summary>Superellipse exponents of the plan view's ends: lower is rounder.</summary>
    public float NoseRoundness { get; init; } = 5f;
    public float TailRoundness { get; init; } = 6f;
    /// <summary>Cabin width at the belt line and at the roof, as fractions of the body width.</summary>
    public float CabinWidthAtBelt { get; init; } = 0.94f;
    public float CabinWidthAtRoof { get; init; } = 0.76f;
    public float BeltHeight { get; init; }
    public float RoofHeight { get; init; }

    /// <summary>Front doors from here back to <see cref="DoorSplitZ"/>; rear doors on to <see cref="RearDoorEndZ"/>.</summary>
    public required float FrontDoorZ { get; init; }
    public required float DoorSplitZ { get; init; }
    /// <summary>Equal to <see cref="DoorSplitZ"/> for a two-door body.</summary>
    public required float RearDoorEndZ { get; init; }
    public required float SillHeight { get; init; }

    public required float FrontBumperTop { get; init; }
    public required float RearBumperTop { get; init; }

    public required CarLidKind Lid { get; init; }
    /// <summary>Open bed (pickup): from <see cref="BedFrontZ"/> back to the tail, floor at <see cref="BedFloor"/>.</summary>
    public bool HasBed { get; init; }
    public float BedFrontZ { get; init; }
    public float BedFloor { get; init; }
    public float BedWall { get; init; } = 0.18f;

    public float HeadlightHeight { get; init; }
    public float TailLightHeight { get; init; }

    /// <summary>Grid spacing of the shell's surface, about the spacing of its vertices.</summary>
    public float CellSize { get; init; } = 0.11f;

    public bool FourDoors => RearDoorEndZ < DoorSplitZ - 0.05f;

    /// <summary>Every parameter as text: two shapes with the same fingerprint build the same meshes.</summary>
    public string Fingerprint()
    {
        var sb = new System.Text.StringBuilder(512);
        static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        void Add(float v) => sb.Append(F(v)).Append(',');
        void AddColor(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        sb.Append(Name).Append('|').Append(Lid).Append('|').Append(PaintedBumpers).Append('|').Append(HasBed).Append('|');
        AddColor(Paint); AddColor(Trim);
        foreach (var v in (ReadOnlySpan<float>)[Length, Width, WheelRadius, WheelWidth, TrackHalfWidth, FrontAxleZ, RearAxleZ,
                     NoseRoundness, TailRoundness, CabinWidthAtBelt, CabinWidthAtRoof, BeltHeight, RoofHeight, FrontDoorZ,
                     DoorSplitZ, RearDoorEndZ, SillHeight, FrontBumperTop, RearBumperTop, BedFrontZ, BedFloor, BedWall,
                     HeadlightHeight, TailLightHeight, CellSize])
            Add(v);
        foreach (var p in LowerProfile) { Add(p.X); Add(p.Y); }
        sb.Append('|');
        foreach (var p in CabinProfile) { Add(p.X); Add(p.Y); }
        return sb.ToString();
    }

    /// <summary>A four-door saloon with a boot, about 4.4 x 1.8 x 1.45 m, red.</summary>
    public static CarBodyShape Sedan => new()
    {
        Name = Texts.ShapeSedan,
        Paint = new Color(0.72f, 0.08f, 0.1f),
        Length = 4.4f, Width = 1.8f,
        WheelRadius = SedanTemplate.WheelRadius, WheelWidth = SedanTemplate.WheelWidth,
        TrackHalfWidth = SedanTemplate.TrackHalfWidth,
        FrontAxleZ = SedanTemplate.AxleOffset, RearAxleZ = -SedanTemplate.AxleOffset,
        LowerProfile =
        [
            new(2.2f, 0.30f), new(2.2f, 0.6f), new(2.1f, 0.72f), new(1.6f, 0.8f), new(0.85f, 0.9f),
            new(-1.3f, 0.95f), new(-2.0f, 0.95f), new(-2.2f, 0.88f), new(-2.2f, 0.32f),
            new(-2.0f, 0.2f), new(2.0f, 0.2f),
        ],
        CabinProfile =
        [
            new(0.9f, 0.75f), new(0.85f, 0.9f), new(0.05f, 1.38f), new(-0.4f, 1.42f), new(-0.8f, 1.39f),
            new(-1.35f, 0.96f), new(-1.4f, 0.75f),
        ],
        BeltHeight = 0.92f, RoofHeight = 1.45f,
        FrontDoorZ = 0.88f, DoorSplitZ = -0.1f, RearDoorEndZ = -0.92f, SillHeight = 0.3f,
        FrontBumperTop = 0.5f, RearBumperTop = 0.52f,
        Lid = CarLidKind.Trunk,
        HeadlightHeight = 0.64f, TailLightHeight = 0.8f,
    };

    /// <summary>A light two-door hatchback, about 3.9 x 1.7 x 1.45 m, bright yellow.</summary>
    public static CarBodyShape Hatchback => new()
    {
        Name = Texts.ShapeHatchback,
        Paint = new Color(0.95f, 0.72f, 0.05f),
        Length = 3.9f, Width = 1.7f,
        WheelRadius = 0.31f, WheelWidth = 0.2f, TrackHalfWidth = 0.73f,
        FrontAxleZ = 1.25f, RearAxleZ = -1.25f,
        LowerProfile =
        [
            new(1.95f, 0.28f), new(1.95f, 0.58f), new(1.85f, 0.7f), new(1.4f, 0.79f), new(0.9f, 0.88f),
            new(-1.85f, 0.94f), new(-1.95f, 0.9f), new(-1.95f, 0.3f), new(-1.75f, 0.19f), new(1.75f, 0.19f),
        ],
        CabinProfile =
        [
            new(0.95f, 0.75f), new(0.9f, 0.88f), new(0.15f, 1.38f), new(-0.6f, 1.42f), new(-1.6f, 1.38f),
            new(-1.9f, 0.95f), new(-1.93f, 0.75f),
        ],
        BeltHeight = 0.9f, RoofHeight = 1.45f,
        NoseRoundness = 4.5f, TailRoundness = 6f,
        FrontDoorZ = 0.92f, DoorSplitZ = -0.35f, RearDoorEndZ = -0.35f, SillHeight = 0.28f,
        FrontBumperTop = 0.48f, RearBumperTop = 0.5f,
        Lid = CarLidKind.Hatch,
        HeadlightHeight = 0.63f, TailLightHeight = 0.85f,
    };

    /// <summary>A heavy pickup with a cab and an open bed, about 5.3 x 1.9 x 1.8 m, dark green.</summary>
    public static CarBodyShape Pickup => new()
    {
        Name = Texts.ShapePickup,
        Paint = new Color(0.1f, 0.22f, 0.16f),
        PaintedBumpers = false,
        Trim = new Color(0.55f, 0.56f, 0.58f),
        Length = 5.3f, Width = 1.9f,
        WheelRadius = 0.4f, WheelWidth = 0.28f, TrackHalfWidth = 0.82f,
        FrontAxleZ = 1.72f, RearAxleZ = -1.55f,
        LowerProfile =
        [
            new(2.65f, 0.42f), new(2.65f, 0.92f), new(2.55f, 1.06f), new(1.3f, 1.16f),
            new(-2.6f, 1.16f), new(-2.65f, 1.12f), new(-2.65f, 0.45f),
            new(-2.45f, 0.33f), new(2.45f, 0.33f),
        ],
        CabinProfile =
        [
            new(1.35f, 1.0f), new(1.3f, 1.15f), new(0.6f, 1.73f), new(0.2f, 1.77f), new(-0.22f, 1.75f),
            new(-0.3f, 1.16f), new(-0.32f, 1.0f),
        ],
        BeltHeight = 1.16f, RoofHeight = 1.8f,
        NoseRoundness = 7f, TailRoundness = 10f,
        CabinWidthAtBelt = 0.95f, CabinWidthAtRoof = 0.82f,
        FrontDoorZ = 1.28f, DoorSplitZ = -0.2f, RearDoorEndZ = -0.2f, SillHeight = 0.42f,
        FrontBumperTop = 0.68f, RearBumperTop = 0.66f,
        Lid = CarLidKind.Tailgate,
        HasBed = true, BedFrontZ = -0.36f, BedFloor = 0.78f,
        HeadlightHeight = 0.82f, TailLightHeight = 0.95f,
        CellSize = 0.11f,
    };
}
