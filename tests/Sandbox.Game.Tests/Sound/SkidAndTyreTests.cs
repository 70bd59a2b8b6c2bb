/*
 * Covers skid marks, from single sections up to the strips of a sliding car, and then flat tyres,
 * bump volume and a car without clips or effects. The first tests feed VHX_Skidmarks by hand:
 * AddSkidMark returns an index that the caller passes back as the previous section, and Rebuild or
 * a host frame turns the sections into a mesh. VHX_SkidmarksManager adds one strip for each ground
 * material on top of that. The later tests drive a settled sedan and read marks, dust, sounds and
 * wheel radius from it.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Tests.Wheels;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Sound;

public class SkidAndTyreTests
{
    /// <summary>
    /// A bare strip with no car or manager. The MeshFilter goes on first, so it is already present
    /// when the skid mark component is added.
    /// </summary>
    static VHX_Skidmarks Strip()
    {
        var o = new SceneObject("Strip");
        o.Add<MeshFilter>();
        return o.Add<VHX_Skidmarks>();
    }

    static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void SectionsAreRefusedClampedOrSkippedByTheirValues()
    {
        using var host = Host.Headless();
        var s = Strip();
        // The result -1 means that no section was stored. The four refused cases are a negative
        // intensity, a zero normal, a position exactly at the origin and a NaN coordinate.
        Assert.Equal(-1, s.AddSkidMark(new Vector3(5, 0, 5), Up, -0.1f, 0.3f, -1));
        Assert.Equal(-1, s.AddSkidMark(new Vector3(5, 0, 5), Vector3.Zero, 0.5f, 0.3f, -1));
        Assert.Equal(-1, s.AddSkidMark(Vector3.Zero, Up, 0.5f, 0.3f, -1));
        Assert.Equal(-1, s.AddSkidMark(new Vector3(float.NaN, 0, 5), Up, 0.5f, 0.3f, -1));
        int a = s.AddSkidMark(new Vector3(5, 0, 5), Up, 3f, 0.3f, -1);
        // The first accepted section has index 0, so none of the refused calls used up a slot.
        Assert.Equal(0, a);
        Assert.Equal(1f, s.skidmarks[0].intensity);
        // The stored point is lifted 0.02 along the normal, which keeps the mark from lying in the
        // ground surface itself.
        Assert.Equal(new Vector3(5, 0.02f, 5), s.skidmarks[0].position);
        // Closer than the minimum distance (squared 0.1, about 0.32 m) to the previous one: skipped, even after section 0.
        Assert.Equal(a, s.AddSkidMark(new Vector3(5, 0, 5.3f), Up, 0.5f, 0.3f, a));
        // 0.4 m squared is 0.16 and passes the limit of 0.1, while the 0.3 m above gave 0.09 and
        // returned the old index.
        Assert.Equal(1, s.AddSkidMark(new Vector3(5, 0, 5.4f), Up, 0.5f, 0.3f, a));
    }

    [Fact]
    public void TheSecondSectionMakesTheFirstQuadAndGivesTheStartItsEdges()
    {
        using var host = Host.Headless();
        var s = Strip();
        int a = s.AddSkidMark(new Vector3(5, 0, 5), Up, 0.4f, 0.3f, -1);
        s.Rebuild();
        // One section has no direction yet, so it makes no quad.
        Assert.Equal(0, s.SegmentCount);
        int b = s.AddSkidMark(new Vector3(5, 0, 6), Up, 0.8f, 0.3f, a);
        s.Rebuild();
        Assert.Equal(1, s.SegmentCount);
        // Sideways is the direction of travel crossed with the normal: moving +z with the normal up, -x.
        Assert.Equal(new Vector3(4.85f, 0.02f, 6), s.skidmarks[b].leftPosition);
        // The start takes over the edges of the second section, so they lie at z = 6 although its
        // own position is at z = 5. Half the width of 0.3 gives x = 5 - 0.15 = 4.85.
        Assert.Equal(new Vector3(4.85f, 0.02f, 6), s.skidmarks[a].leftPosition);
        Assert.Equal(new Vector3(5.15f, 0.02f, 6), s.skidmarks[a].rightPosition);
        var mesh = s.mesh!;
        var v = mesh.Vertices;
        Assert.Equal(s.skidmarks[a].leftPosition, v[0]);
        Assert.Equal(s.skidmarks[b].rightPosition, v[3]);
        // Vertices 0 and 1 are the left and right edge of the older section, 2 and 3 those of the
        // newer one. The two triangles share the diagonal from 1 to 2.
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.GetTriangles().Take(6));
        var c = mesh.Colors;
        // Intensity becomes the alpha of each end, so the mark fades from 0.4 to 0.8 along the
        // quad.
        Assert.Equal(0.4f, c[0].A); Assert.Equal(0.4f, c[1].A);
        Assert.Equal(0.8f, c[2].A); Assert.Equal(0.8f, c[3].A);
        Assert.Equal(0f, c[2].R);
    }

    [Fact]
    public void TheRingWrapsAndSegmentsWhosePredecessorWasOverwrittenGo()
    {
        using var host = Host.Headless();
        var s = Strip();
        int last = -1;
        // Steps of 0.5 m are above the minimum distance, so none of the 1100 sections is skipped.
        for (int i = 0; i < 1100; i++) last = s.AddSkidMark(new Vector3(5, 0, 5 + i * 0.5f), Up, 1f, 0.3f, last);
        // Indices keep counting past the ring size and don't wrap. A caller's old index can
        // therefore be told apart from the newer section in the same slot.
        Assert.Equal(1099, last);
        s.Rebuild();
        // Sections 76..1099 are in the ring; 76's predecessor is gone.
        Assert.Equal(1023, s.SegmentCount);
        // A wheel that jumped 12 m: the slot stays empty instead of a long quad.
        int jump = s.AddSkidMark(new Vector3(5, 0, 5 + 1099 * 0.5f + 12f), Up, 1f, 0.3f, last);
        s.Rebuild();
        var v = s.mesh!.Vertices;
        int zeros = 0;
        // A quad whose first and last corners are both at the origin is an empty slot. It still
        // counts in SegmentCount but draws nothing.
        for (int q = 0; q < s.SegmentCount; q++) if (v[q * 4] == Vector3.Zero && v[q * 4 + 3] == Vector3.Zero) zeros++;
        Assert.Equal(1, zeros);
        Assert.Equal(1100, jump);
    }

    [Fact]
    public void TheMeshIsRebuiltOnlyAfterAFrameThatAddedSections()
    {
        using var host = Host.Headless();
        var s = Strip();
        host.Frame(0.02f);
        int last = s.AddSkidMark(new Vector3(5, 0, 5), Up, 1f, 0.3f, -1);
        last = s.AddSkidMark(new Vector3(5, 0, 6), Up, 1f, 0.3f, last);
        host.Frame(0.02f);
        // The version is taken after the frame that built the quad. If it stays the same over the
        // next five frames, the mesh was left alone.
        int version = s.mesh!.Version;
        Assert.False(s.updated);
        host.Frames(5, 0.02f);
        Assert.Equal(version, s.mesh.Version);
        s.AddSkidMark(new Vector3(5, 0, 7), Up, 1f, 0.3f, last);
        host.Frame(0.02f);
        Assert.NotEqual(version, s.mesh.Version);
        Assert.Equal(2, s.SegmentCount);
    }

    [Fact]
    public void AChangeOfGroundStartsANewStripAndTwoWheelsOnTwoGroundsBothMark()
    {
        using var host = WheelWorld.NewHost();
        var m = VHX_SkidmarksManager.Instance;
        Assert.Equal(VHX_Core.GroundMaterials.frictions.Length, m.skidmarks.Length);
        Assert.All(m.skidmarks, Assert.NotNull);
        // The last three arguments are the previous index, the ground now and the ground before. A
        // new wheel passes -1 for both "previous" values.
        int a = m.AddSkidMark(new Vector3(5, 0, 5), Up, 1f, 0.3f, -1, 0, -1);
        a = m.AddSkidMark(new Vector3(5, 0, 6), Up, 1f, 0.3f, a, 0, 0);
        // The wheel rolls onto grass: -1 once, then a start on the grass strip.
        Assert.Equal(-1, m.AddSkidMark(new Vector3(5, 0, 7), Up, 1f, 0.3f, a, 1, 0));
        Assert.Equal(0, m.AddSkidMark(new Vector3(5, 0, 8), Up, 1f, 0.3f, -1, 1, 0));
        // Another wheel on asphalt at the same time keeps its strip.
        int b = m.AddSkidMark(new Vector3(8, 0, 5), Up, 1f, 0.3f, -1, 0, 0);
        // Strip 0 already holds sections 0 and 1, so the second wheel gets 2. The grass section in
        // between went to its own strip and did not disturb this count.
        Assert.Equal(a + 1, b);
        Assert.Equal(3, m.skidmarks[0]!.markIndex);
        Assert.Equal(1, m.skidmarks[1]!.markIndex);
    }

    [Fact]
    public void ASlidingSedanLeavesMarksEvenAlongTheWorldAxes()
    {
        using var host = WheelWorld.NewHost(Texts.GroundAsphalt);
        var car = WheelWorld.SettledSedan(host);
        // Sideways across x = 0: every tyre slides.
        car.GetBody()!.Velocity = new Vector3(8f, 0f, 0f);
        host.RunFor(0.4f, 0.02f);
        var strip = VHX_SkidmarksManager.Instance.skidmarks[0]!;
        Assert.True(strip.markIndex > 4, $"{strip.markIndex} sections");
        // AddSkidMark refuses a position at the exact origin. Sections close to x = 0 show that
        // one coordinate near zero is not enough to lose a mark.
        Assert.Contains(strip.skidmarks.Take(strip.markIndex), s => MathF.Abs(s.position.X) < 1f);
        Assert.True(strip.SegmentCount > 0);
        // Dust on the ground it slides on, and the tyres squeal.
        var wheel = car.FrontLeftWheelCollider!;
        Assert.Equal(VHX_Core.GroundMaterials.frictions.Length, wheel.allWheelParticles.Count);
        Assert.True(wheel.allWheelParticles[0]!.ParticleCount > 0);
        // There is one emitter for each ground material, and only that of the ground under the
        // wheel may give off dust.
        Assert.True(wheel.allWheelParticles.Skip(1).All(p => p!.ParticleCount == 0));
        Assert.Same(VHX_Core.GroundMaterials.frictions[0].groundSound, wheel.groundSoundSource!.Clip);
        Assert.True(wheel.groundSoundSource.IsPlaying);
    }

    [Fact]
    public void DeflatingKeepsTheFirstRadiusAndInflatingRestoresAndForgetsIt()
    {
        using var host = WheelWorld.NewHost();
        var car = WheelWorld.SettledSedan(host);
        var w = car.FrontLeftWheelCollider!;
        var wc = w.GetWheelCollider()!;
        float r = wc.Radius;
        // Inflating a tyre that was never flat must change nothing, as no radius has been stored
        // yet.
        w.Inflate();
        Assert.Equal(r, wc.Radius);
        w.Deflate();
        // The second call must not shrink the tyre again or store the reduced radius: the result
        // is 0.8 r and not 0.64 r.
        w.Deflate();
        Assert.True(w.deflated);
        Assert.Equal(r * 0.8f, wc.Radius, 5);
        Assert.Equal(r, w.nominalRadius);
        w.Inflate();
        Assert.False(w.deflated);
        Assert.Equal(r, wc.Radius, 5);
        // -1 marks that no radius is stored, so the next puncture takes the wheel's size at that
        // moment.
        Assert.Equal(-1f, w.nominalRadius);
        // A new wheel of another size, then a puncture: it goes back to the new size, not the old one.
        wc.Radius = r * 1.1f;
        w.Deflate();
        w.Inflate();
        Assert.Equal(r * 1.1f, wc.Radius, 5);
    }

    [Fact]
    public void TheSpikeStripFlattensTyresThatThenFlapAndGripLess()
    {
        using var host = WheelWorld.NewHost();
        var strip = new SceneObject("Spikes");
        var box = strip.Add<BoxCollider>();
        // A box 6 cm high and 0.45 m deep, 6 m ahead. Its ground material, not its shape, is what
        // marks it as spikes.
        box.Center = new Vector3(0f, 0.03f, 6f);
        box.Size = new Vector3(10f, 0.06f, 0.45f);
        box.SharedMaterial = VehicleContent.Ground(Texts.GroundSpikeStrip);
        var car = WheelWorld.SettledSedan(host);
        // Read before the car moves, as the healthy value to compare the flat tyre with.
        var healthy = car.FrontLeftWheelCollider!.GetWheelCollider()!.ForwardFriction.Stiffness;
        WheelWorld.Launch(car, 10f);
        host.RunFor(1.5f, 0.02f);
        var wheels = WheelWorld.Wheels(car);
        Assert.All(wheels, w => Assert.True(w.deflated));
        var fl = wheels[0];
        Assert.Equal(SedanTemplate.WheelRadius * 0.8f, fl.GetWheelCollider()!.Radius, 3);
        Assert.True(fl.GetWheelCollider()!.ForwardFriction.Stiffness < healthy * 0.6f);
        var flat = fl.flatSoundSource!;
        Assert.True(flat.IsPlaying);
        float rpm = MathF.Abs(fl.GetWheelCollider()!.Rpm);
        // The flapping gets louder with wheel speed: 300 rpm gives 0.3, and from 1000 rpm on it
        // stays at 1.
        Assert.Equal(MathF.Min(rpm * 0.001f, 1f), flat.Volume, 2);
        // In the air the flat tyre is silent.
        car.GetBody()!.IsKinematic = true;
        car.Transform.Position += new Vector3(0f, 3f, 0f);
        host.Frames(3, 0.02f);
        Assert.Equal(0f, flat.Volume);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The rows fit (rise - 5000) / 3000 held between 0 and 1: 6500 gives 1500 / 3000 = 0.5, and
    /// 9000 would give 1.33 and is cut to 1. The threshold itself is still silent.
    /// </summary>
    [Theory]
    [InlineData(4999f, 0f)]
    [InlineData(5000f, 0f)]
    [InlineData(6500f, 0.5f)]
    [InlineData(9000f, 1f)]
    public void BumpVolumeGrowsFromTheThreshold(float rise, float volume) =>
        Assert.Equal(volume, VHX_WheelCollider.BumpVolume(rise), 5);

    [Fact]
    public void WithoutAnyClipOrEffectTemplateNothingCrashes()
    {
        using var host = WheelWorld.NewHost();
        var s = VHX_Core.Settings;
        // All clips and templates are cleared before the sedan is built, so both its creation and
        // the sources made later have to cope with null.
        s.audioMixer = s.playerAudioMixer = null;
        s.gearShiftingClips = null!; s.crashClips = null!; s.blowoutClip = null!;
        s.reversingClip = s.reverseBeepClip = s.windClip = s.brakeClip = s.scrapeClip = null;
        s.wheelDeflateClip = s.wheelInflateClip = s.wheelFlatClip = s.bumpClip = s.NOSClip = s.turboClip = null;
        s.contactParticles = s.scratchParticles = s.wheelDeflateParticles = null;
        foreach (var f in VHX_Core.GroundMaterials.frictions) { f.groundSound = null; f.groundParticles = null; f.skidmark = null; }
        var t = VehicleRig.TemplateController;
        t.engineClipHigh = t.engineClipMed = t.engineClipLow = t.engineClipIdle = null;
        t.engineClipHighOff = t.engineClipMedOff = t.engineClipLowOff = t.engineStartClip = t.engineStopClip = null;
        var car = WheelWorld.SettledSedan(host);
        car.useTurbo = car.useNOS = true;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 12f);
        wall.Add<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        // Sideways and forward speed at once, with turbo, boost and a wall ahead, to run as many
        // sound and effect paths as possible without their assets.
        car.GetBody()!.Velocity = new Vector3(6f, 0f, 14f);
        car.throttleInput = car.boostInput = 1f;
        host.RunFor(2f, 0.02f);
        car.FrontLeftWheelCollider!.Deflate();
        car.KillEngine();
        car.StartEngine();
        host.RunFor(1.5f, 0.02f);
        car.FrontLeftWheelCollider.Inflate();
        host.Frames(3, 0.02f);
        // The list still has its entries, but each is null because its ground has no particle
        // template.
        Assert.All(car.FrontLeftWheelCollider.allWheelParticles, Assert.Null);
        Assert.Null(car.FrontLeftWheelCollider.flatSoundSource);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
