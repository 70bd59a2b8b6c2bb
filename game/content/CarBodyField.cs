using System.Numerics;

namespace Sandbox.Game.Content;

/// <summary>
/// The body of a <see cref="CarBodyShape"/> as a signed distance (negative inside, in metres, close to the
/// true distance near the surface): the lower body and the cabin are each a side profile crossed with a
/// rounded plan view, joined, with the wheel wells and an open bed cut out.
/// </summary>
public sealed class CarBodyField
{
    const float EdgeRound = 0.07f;   // where the side meets the top
    const float ProfileRound = 0.03f;
    const float ArchClearance = 0.07f;

    readonly CarBodyShape shape;
    readonly Vector2[] lower;
    readonly Vector2[] cabin;
    readonly float front, tail, halfWidth, floor;

    public CarBodyField(CarBodyShape shape)
    {
        this.shape = shape;
        lower = shape.LowerProfile;
        cabin = shape.CabinProfile;
        front = float.MinValue; tail = float.MaxValue; floor = float.MaxValue;
        foreach (var p in lower) { front = MathF.Max(front, p.X); tail = MathF.Min(tail, p.X); floor = MathF.Min(floor, p.Y); }
        halfWidth = shape.Width * 0.5f;
    }

    public CarBodyShape Shape => shape;
    public float FrontZ => front;
    public float TailZ => tail;
    public float Floor => floor;

    public float Distance(Vector3 p)
    {
        float d = MathF.Min(LowerBody(p), Cabin(p));
        d = MathF.Max(d, -Well(p, shape.FrontAxleZ));
        d = MathF.Max(d, -Well(p, shape.RearAxleZ));
        if (shape.HasBed) d = MathF.Max(d, -Bed(p));
        return d;
    }

    /// <summary>The lower body alone, before wheel wells and bed are cut.</summary>
    public float LowerBody(Vector3 p)
    {
        float prof = Polygon(new Vector2(p.Z, p.Y), lower) - ProfileRound;
        float plan = Plan(p, HalfWidthLower(p.Y));
        return RoundIntersect(prof, plan, EdgeRound);
    }

    public float Cabin(Vector3 p)
    {
        float prof = Polygon(new Vector2(p.Z, p.Y), cabin) - ProfileRound;
        float plan = Plan(p, HalfWidthCabin(p.Y));
        return RoundIntersect(prof, plan, EdgeRound + 0.02f);
    }

    /// <summary>Distance from the cabin's side outline in the side view (negative inside): how far a point is from the pillars and roof line.</summary>
    public float CabinOutline(float z, float y) => Polygon(new Vector2(z, y), cabin);

    public float HalfWidthLower(float y)
    {
        // Tucked in a little toward the sills.
        float t = Math.Clamp((y - floor) / 0.3f, 0f, 1f);
        return halfWidth * (1f - 0.03f * (1f - t) * (1f - t));
    }

    public float HalfWidthCabin(float y)
    {
        float t = Math.Clamp((y - shape.BeltHeight) / MathF.Max(0.1f, shape.RoofHeight - shape.BeltHeight), 0f, 1f);
        return halfWidth * (shape.CabinWidthAtBelt + (shape.CabinWidthAtRoof - shape.CabinWidthAtBelt) * t * t);
    }

    /// <summary>Cabin half width at a point's height and length, following the plan view's rounded ends.</summary>
    public float CabinHalfWidthAt(float z, float y) => PlanHalfWidth(z, HalfWidthCabin(y));

    // Rounded-rectangle plan: |x/a|^p + |z/b|^p = 1 with separate exponents at the nose and the tail.
    float Plan(Vector3 p, float a)
    {
        float w = PlanHalfWidth(p.Z, a);
        const float h = 0.01f;
        float slope = (PlanHalfWidth(p.Z + h, a) - PlanHalfWidth(p.Z - h, a)) / (2f * h);
        return (MathF.Abs(p.X) - w) / MathF.Sqrt(1f + MathF.Min(slope * slope, 100f));
    }

    float PlanHalfWidth(float z, float a)
    {
        float mid = (front + tail) * 0.5f;
        float half = (front - tail) * 0.5f + 0.02f;
        float t = Math.Clamp(MathF.Abs(z - mid) / half, 0f, 1f);
        float e = z > mid ? shape.NoseRoundness : shape.TailRoundness;
        return a * MathF.Pow(MathF.Max(0f, 1f - MathF.Pow(t, e)), 1f / e);
    }

    // The well: a cylinder about the axle, from a little inside the wheel's inner face outward.
    float Well(Vector3 p, float axleZ)
    {
        float r = shape.WheelRadius + ArchClearance;
        float dy = p.Y - shape.WheelRadius, dz = p.Z - axleZ;
        float cyl = MathF.Sqrt(dy * dy + dz * dz) - r;
        float inner = shape.TrackHalfWidth - shape.WheelWidth * 0.5f - 0.1f;
        return MathF.Max(cyl, inner - MathF.Abs(p.X));
    }

    float Bed(Vector3 p)
    {
        float wall = shape.BedWall;
        float dx = MathF.Abs(p.X) - (halfWidth - wall);
        float dzFront = shape.BedFrontZ - p.Z;
        float dzBack = p.Z - (tail + wall);
        float dy = shape.BedFloor - p.Y;
        return MathF.Max(MathF.Max(dx, dy), MathF.Max(dzFront, dzBack));
    }

    public Vector3 Gradient(Vector3 p)
    {
        const float e = 0.004f;
        var g = new Vector3(
            Distance(p + new Vector3(e, 0, 0)) - Distance(p - new Vector3(e, 0, 0)),
            Distance(p + new Vector3(0, e, 0)) - Distance(p - new Vector3(0, e, 0)),
            Distance(p + new Vector3(0, 0, e)) - Distance(p - new Vector3(0, 0, e)));
        float len = g.Length();
        return len > 1e-9f ? g / len : Vector3.UnitY;
    }

    /// <summary>The first point where a ray from outside meets the body, or null within the given length.</summary>
    public Vector3? Raycast(Vector3 origin, Vector3 direction, float length)
    {
        const float step = 0.01f;
        float prev = 0f;
        for (float t = step; t <= length; t += step)
        {
            if (Distance(origin + direction * t) >= 0f) { prev = t; continue; }
            float lo = prev, hi = t;
            for (int i = 0; i < 24; i++)
            {
                float m = (lo + hi) * 0.5f;
                if (Distance(origin + direction * m) < 0f) hi = m; else lo = m;
            }
            return origin + direction * ((lo + hi) * 0.5f);
        }
        return null;
    }

    static float RoundIntersect(float a, float b, float r)
    {
        float ua = MathF.Max(r + a, 0f), ub = MathF.Max(r + b, 0f);
        return MathF.Min(-r, MathF.Max(a, b)) + MathF.Sqrt(ua * ua + ub * ub);
    }

    // Signed distance to a closed polygon (negative inside).
    static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
