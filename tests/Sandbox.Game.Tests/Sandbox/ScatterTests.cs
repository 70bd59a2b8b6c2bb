/*
 * Checks how a Destructible throws fragments and pushes the bodies around it. ScatterStep applies
 * one pass to the fragments of the given kits and returns how many it counted; Scatter spreads
 * several passes over later frames and reports through the run it returns; AreaPush acts on other
 * bodies near a point. TakeDamage joins them up after an explosion. Most tests use floating crates
 * without gravity or ground, so that a velocity can come only from the force being tested.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class ScatterTests(ITestOutputHelper output)
{
    /// <summary>A demolished one-piece crate in the air: its single fragment at <paramref name="at"/>, still, 1 kg, without gravity.</summary>
    static (Destructible D, List<KitBody> Bodies, RigidBody Fragment) OnePiece(Host host, Vector3 at, Action<Destructible>? setUp = null)
    {
        // One piece of 1 kg makes an impulse equal to the change in speed, so the expected
        // velocities can be read straight from the force. The crate has to be demolished before
        // its fragment exists, and gravity is then switched off on the fragment's own body.
        var crate = DestructionRig.Crate(at, mass: 1f, gravity: false, perAxis: 1, setUp: setUp);
        var kb = crate.Get<KitBody>()!;
        kb.DemolishNow();
        var rb = kb.Fragments[0].Get<RigidBody>()!;
        rb.UseGravity = false;
        return (crate.Get<Destructible>()!, new List<KitBody> { kb }, rb);
    }

    // {bias, distance from the centre, expected velocity}: force 12, radius 4, falloff on, upward lift 0;
    // the explosion part fades twice (the scatter's falloff and the explosion's own), the push once.
    public static TheoryData<float, float, Vector3> Splits => new()
    {
        { 0.4f, 0f, new Vector3(0f, 7.2f, 4.8f) },         // at the centre the blast points up: 7.2 up, 4.8 along
        { 0f, 0f, new Vector3(0f, 12f, 0f) },               // pure blast
        { 1f, 0f, new Vector3(0f, 0f, 12f) },               // pure push
        { 0f, 2f, new Vector3(12f * 0.5f * 0.5f, 0f, 0f) }, // half way: 12 × 0.5 × 0.5, outward
        { 1f, 2f, new Vector3(0f, 0f, 6f) },
        { 0.5f, 4f, Vector3.Zero },                          // at the radius: no force (but counted)
    };

    /// <summary>
    /// The bias is the share of the push. With 0.4 at the centre, 12 splits into 0.6 × 12 = 7.2 for
    /// the blast and 0.4 × 12 = 4.8 for the push. At half the radius the push keeps 12 × 0.5 = 6,
    /// while the blast fades a second time and keeps 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Splits))]
    public void A_pass_splits_the_force_between_blast_and_push_with_the_falloff(float bias, float distance, Vector3 expected)
    {
        using var host = DestructionRig.NewHost(ground: false);
        var centre = new Vector3(0, 10, 0);
        var (d, bodies, rb) = OnePiece(host, centre + new Vector3(distance, 0, 0));
        // The speed limit is switched off so that it cannot cut the result and hide a wrong split.
        d.clampFragmentSpeed = false;
        int n = d.ScatterStep(bodies, centre, 12f, 4f, 0f, ForceMode.Impulse, Vector3.UnitZ, bias);
        output.WriteLine($"bias {bias}, d {distance}: {rb.Velocity}");
        Assert.Equal(1, n);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"expected {expected}, got {rb.Velocity}");
    }

    [Fact]
    public void A_fragment_beyond_the_radius_is_neither_pushed_nor_counted()
    {
        using var host = DestructionRig.NewHost(ground: false);
        // Just past the radius of 4. At exactly 4 the table above still expects a count of one
        // with no force, so the edge itself belongs to the pass.
        var (d, bodies, rb) = OnePiece(host, new Vector3(4.01f, 10, 0));
        Assert.Equal(0, d.ScatterStep(bodies, new Vector3(0, 10, 0), 12f, 4f, 0f, ForceMode.Impulse, Vector3.UnitZ, 0.4f));
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Theory]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.VelocityChange)]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Acceleration)]
    public void The_speed_limit_holds_after_the_push_in_every_force_mode(ForceMode mode)
    {
        using var host = DestructionRig.NewHost(ground: false);
        var centre = new Vector3(0, 10, 0);
        // The fragment lies on the +x side of the centre and the push also points along +x, so
        // blast and push add up instead of partly cancelling.
        var (d, bodies, rb) = OnePiece(host, centre + new Vector3(1, 0, 0), s => s.maxFragmentSpeed = 22f);
        host.Frame();
        // A force acts over one step: scaled so that every mode would reach about 100 m/s.
        float force = mode is ForceMode.Force or ForceMode.Acceleration ? 200f / Time.StepLength : 200f;
        d.ScatterStep(bodies, centre, force, 0f, 0f, mode, Vector3.UnitX, 0.5f);
        float peak = 0f;
        // Stepped one at a time because a force or acceleration takes effect only in the physics
        // step, after ScatterStep has returned; a limit applied only inside the call would miss
        // it.
        for (int i = 0; i < 10; i++) { host.FrameWithSteps(1); peak = MathF.Max(peak, rb.Velocity.Length()); }
        output.WriteLine($"{mode}: top speed over ten steps {peak:F2} m/s, now {rb.Velocity.Length():F2}");
        // The lower bound matters as much as the upper: the fragment has to end up at the limit,
        // not merely below it because the force was lost.
        Assert.InRange(rb.Velocity.Length(), 21.9f, 22.01f);
        // An impulse or velocity change acts at once, so its speed may not pass the limit in any
        // of the ten steps. The other two modes are held only to the final speed.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Assert.True(peak <= 22.01f);
    }

    [Fact]
    public void Scatter_passes_repeat_over_the_same_fragments_until_the_pass_or_piece_limit()
    {
        using var host = DestructionRig.NewHost(ground: false);
        // Four crates of 27 pieces.
        var crates = Enumerable.Range(0, 4).Select(i => DestructionRig.Crate(new Vector3(i * 10, 20, 0), gravity: false, perAxis: 3, destructible: i == 0)).ToArray();
        // Only the first crate carries a Destructible; it scatters the fragments of all four.
        var d = crates[0].Get<Destructible>()!;
        var bodies = crates.Select(c => c.Get<KitBody>()!).ToList();
        foreach (var b in bodies) b.DemolishNow();
        int total = bodies.Sum(b => b.Fragments.Count);
        Assert.Equal(108, total);

        d.scatterFrames = 3;
        d.scatterMaxPieces = 1000;
        var run = d.Scatter(bodies, ForceMode.Impulse, Vector3.Zero, 1f, 0f, 0f, Vector3.UnitY, 1f);
        // Scatter only sets the work up. The passes run in later frames, and the returned run
        // fills in as they do, so it has to be read after the frames.
        Assert.Equal(0, run.passes);
        host.Frames(5);
        Assert.Equal(3, run.passes);
        Assert.Equal(3 * total, run.pieces);

        // The total is compared with the limit between passes: after 108 pieces there is still
        // room, so the second pass runs in full and ends at 216 instead of being cut at 150. A
        // limit smaller than a single pass, as in the last case, does cut that pass short.
        d.scatterMaxPieces = 150;
        run = d.Scatter(bodies, ForceMode.Impulse, Vector3.Zero, 1f, 0f, 0f, Vector3.UnitY, 1f);
        host.Frames(5);
        Assert.Equal(2, run.passes);                      // 108, then 216 ≥ 150: the third pass never happens
        Assert.Equal(216, run.pieces);

        d.scatterMaxPieces = 1;
        run = d.Scatter(bodies, ForceMode.Impulse, Vector3.Zero, 1f, 0f, 0f, Vector3.UnitY, 1f);
        host.Frames(5);
        Assert.Equal(1, run.pieces);                      // one pass, first fragment only
    }

    [Fact]
    public void The_area_push_reaches_bodies_inside_its_radius_only_and_leaves_out_the_excluded()
    {
        using var host = DestructionRig.NewHost(ground: false);
        var centre = new Vector3(0, 10, 0);
        // This crate only supplies the Destructible to call and stands 20 m away, out of reach of
        // its own push.
        var crate = DestructionRig.Crate(new Vector3(-20, 10, 0), gravity: false);
        var d = crate.Get<Destructible>()!;
        var near = DestructionRig.Box(centre + new Vector3(2, 0, 0));
        var mid = DestructionRig.Box(centre + new Vector3(0, 0, 4.5f));
        var outside = DestructionRig.Box(centre + new Vector3(0, 0, -6.5f));
        // At the same distance as the near box, on the other side, so only the exclusion can
        // explain why it stays still.
        var excluded = DestructionRig.Box(centre + new Vector3(-2, 0, 0));
        host.Frame();
        d.AreaPush(centre, 6f, 10f, new HashSet<RigidBody> { excluded });
        output.WriteLine($"near {near.Velocity}, mid {mid.Velocity}, outside {outside.Velocity}, excluded {excluded.Velocity}");
        // Both boxes are inside the radius of 6, but the push fades with distance, so the one at 2
        // m has to end up faster than the one at 4.5 m.
        Assert.True(near.Velocity.X > 0f && near.Velocity.Length() > mid.Velocity.Length());
        Assert.True(mid.Velocity.Z > 0f);
        // At 6.5 m the box gets nothing at all, not just a weak push.
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.Equal(Vector3.Zero, excluded.Velocity);
        // Upward lift: the blast centre sits below the point, so a body level with it rises.
        Assert.True(near.Velocity.Y > 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_an_explosion_demolition_the_push_leaves_the_own_fragments_out_unless_told(bool affectsFragments)
    {
        using var host = DestructionRig.NewHost(ground: false);
        var crate = DestructionRig.Crate(new Vector3(0, 10, 0), gravity: false, setUp: s =>
        {
            // The scatter is switched off and the speed limit lifted, so any speed the fragments
            // gain comes from the area push and is not capped.
            s.scatterOnExplosion = false;
            s.globalAffectsFragments = affectsFragments;
            s.clampFragmentSpeed = false;
        });
        var d = crate.Get<Destructible>()!;
        var bystander = DestructionRig.Box(new Vector3(3, 10, 0));
        host.Frame();
        d.ForgetKitExplosion();                             // the path where the destructible demolishes itself
        var e = DestructionRig.Blast(new Vector3(0, 10, 0), radius: 6f, impulse: 20f);
        d.TakeDamage(in e);
        var kb = crate.Get<KitBody>()!;
        Assert.True(kb.IsDemolished);
        // The push and the end of the demolition are checked only after this frame; right after
        // TakeDamage the kit is demolished, and nothing is said yet about the rest.
        host.Frame();
        Assert.True(d.Finished);
        float fragmentSpeed = DestructionRig.FragmentBodies(kb).Max(b => b.Velocity.Length());
        output.WriteLine($"affects fragments {affectsFragments}: fastest fragment {fragmentSpeed:F2}, bystander {bystander.Velocity.Length():F2}");
        // The bystander, 3 m away and inside the radius of 6, has to move in both cases. Without
        // this check, fragments at rest could simply mean that no push took place.
        Assert.True(bystander.Velocity.X > 1f);
        // Ties the outcome to the setting in both directions: fragments above 0.5 m/s when the
        // push includes them, and below it when they are left out.
        Assert.Equal(affectsFragments, fragmentSpeed > 0.5f);
    }
}
