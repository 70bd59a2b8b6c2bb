/*
 * Checks the sounds that VHX_CarController makes for engine, reversing, brakes and turbo, through
 * the volume, pitch and playing state of the car's sources. Every test opens a host with
 * VehicleRig.NewHost first, and changes to the shared template or settings come after that but
 * before the sedan is built, because the sources are made from them. Some tests set rpm, speed or
 * direction and call the sound method directly, so no frame can change the inputs in between. The
 * others run frames and read what the car did by itself.
 */
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;
using Type = Sandbox.Game.Vehicle.VHX_CarController.AudioType;

namespace Sandbox.Game.Tests.Sound;

public class EngineSoundTests
{
    /// <summary>
    /// The type is written to the template before Sedan() builds the car. Setting it on the
    /// finished car would come too late to decide which layers are created.
    /// </summary>
    static VHX_CarController Car(Type type)
    {
        VehicleRig.TemplateController.audioType = type;
        return VehicleRig.Sedan();
    }

    static float? Vol(SoundSource? s) => s is null ? null : s.Volume;

    // Maximum revs 7000, layer and idle volume 0.85, pitch 0.75 to 1.75 (the sedan's values).
    public static TheoryData<Type, float, float, bool, float?[], float> Rows => new()
    {
        // type, rpm, throttle, running, volumes (high, med, low, high off, med off, low off, idle), pitch
        // Idle, throttle released: only the off layers and idle.
        { Type.ThreeSource, 800f, 0f, true, [0f, 0f, 0f, 0f, 0f, 0.19429f, 0.75286f], 0.86429f },
        { Type.TwoSource, 800f, 0f, true, [0f, null, 0f, 0f, null, 0.19429f, 0.75286f], 0.86429f },
        // Half revs, full throttle: only the on layers, the middle one strongest.
        { Type.ThreeSource, 3500f, 1f, true, [0f, 0.6375f, 0.53125f, 0f, 0f, 0f, 0.425f], 1.25f },
        // The top: the high layer full, the low one down to a quarter.
        { Type.ThreeSource, 7000f, 1f, true, [0.85f, 0.425f, 0.2125f, 0f, 0f, 0f, 0f], 1.75f },
        // Three quarters at half throttle: on and off layers share the volume.
        { Type.ThreeSource, 5250f, 0.5f, true, [0.2125f, 0.265625f, 0.1859375f, 0.2125f, 0.265625f, 0.1859375f, 0.2125f], 1.5f },
        { Type.TwoSource, 7000f, 1f, true, [0.85f, null, 0.2125f, 0f, null, 0f, 0f], 1.75f },
        { Type.OneSource, 2000f, 1f, true, [0.85f, null, null, 0f, null, null, 0.60714f], 1.03571f },
        { Type.OneSource, 2000f, 0.25f, true, [0.2125f, null, null, 0.6375f, null, null, 0.60714f], 1.03571f },
        // Engine off: every pitch is 0 and idle is silent.
        { Type.ThreeSource, 3500f, 1f, false, [0f, 0.6375f, 0.53125f, 0f, 0f, 0f, 0f], 0f },
    };

    /// <summary>
    /// The rows fit a simple scheme with r = rpm / 7000. At 5250 rpm r is 0.75: the high layer gets
    /// 0.85 * (2 * 0.75 - 1) = 0.425, and half throttle splits that into 0.2125 on and 0.2125 off.
    /// Idle fades as 0.85 * (1 - r) = 0.2125, and pitch is 0.75 + r = 1.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void LayerVolumesAndPitchFollowTheEngine(Type type, float rpm, float throttle, bool running, float?[] expected, float pitch)
    {
        using var host = VehicleRig.NewHost();
        var car = Car(type);
        car.engineRPM = rpm;
        car.throttleInput = throttle;
        car.engineRunning = running;
        // Called without a host frame, so the simulation gets no chance to replace the rpm,
        // throttle and running flag set above.
        car.EngineSounds();

        SoundSource?[] layers = [car.engineSoundHigh, car.engineSoundMed, car.engineSoundLow,
            car.engineSoundHighOff, car.engineSoundMedOff, car.engineSoundLowOff, car.engineSoundIdle];
        for (int i = 0; i < layers.Length; i++)
        {
            // Null in a row means the source must not exist for this audio type, while 0 means it
            // exists but is silent. TwoSource has no middle layers, for example.
            if (expected[i] is null) { Assert.Null(layers[i]); continue; }
            Assert.NotNull(layers[i]);
            // Four decimals, because the table holds rounded values: 0.19429 stands for 0.85 *
            // 1600 / 7000 = 0.1942857.
            Assert.Equal(expected[i]!.Value, layers[i]!.Volume, 4);
            // Silent layers must carry the shared pitch too, so a layer that fades in is already
            // in tune with the others.
            Assert.Equal(pitch, layers[i]!.Pitch, 4);
        }
    }

    [Fact]
    public void EveryLayerLoopsAndPlaysSoTheOffThrottleLayersAreHeard()
    {
        using var host = VehicleRig.NewHost();
        var car = Car(Type.ThreeSource);
        host.Frames(3, 0.02f);
        foreach (var s in new[] { car.engineSoundHigh, car.engineSoundMed, car.engineSoundLow, car.engineSoundHighOff, car.engineSoundMedOff, car.engineSoundLowOff, car.engineSoundIdle })
        {
            Assert.NotNull(s);
            // The source's object name is the failure message, which tells which of the seven
            // layers broke.
            Assert.True(s!.Loop && s.IsPlaying, s.SceneObject.Name);
            Assert.NotNull(s.Clip);
        }
        // Released throttle at idle: the low off-throttle layer is what the mixer hears.
        var low = host.Audio.Voices.Single(v => v.Source == car.engineSoundLowOff);
        // Single has already failed the test unless exactly one mixer voice belongs to this layer.
        // A gain above zero then shows that the volume set on the source reaches the mixer.
        Assert.True(low.Gain > 0f);
    }

    [Fact]
    public void OffLayersMadeFromTheOnClipsAreMuffled()
    {
        using var host = VehicleRig.NewHost();
        var t = VehicleRig.TemplateController;
        // The flag and the missing clips have to be on the template before Car() builds the sedan,
        // since the off layers are made during creation.
        t.autoCreateEngineOffSounds = true;
        t.engineClipHighOff = t.engineClipMedOff = t.engineClipLowOff = null;
        var car = Car(Type.ThreeSource);
        foreach (var (off, on) in new[] { (car.engineSoundHighOff, car.engineSoundHigh), (car.engineSoundMedOff, car.engineSoundMed), (car.engineSoundLowOff, car.engineSoundLow) })
        {
            Assert.Same(on!.Clip, off!.Clip);
            var filter = off.SceneObject.Get<LowPassFilter>();
            Assert.NotNull(filter);
            Assert.Equal(3000f, filter!.CutoffFrequency);
            // The filter sits on the off layer's own object. If it turned up on the on layer as
            // well, the full-throttle sound would be dulled too.
            Assert.Null(on.SceneObject.Get<LowPassFilter>());
        }
    }

    [Fact]
    public void AudioTypeOffMakesNoLayerButTheSharedSounds()
    {
        using var host = VehicleRig.NewHost();
        var car = Car(Type.Off);
        Assert.Null(car.engineSoundHigh);
        Assert.Null(car.engineSoundLowOff);
        Assert.NotNull(car.engineSoundIdle);
        Assert.NotNull(car.windSound);
        Assert.NotNull(car.brakeSound);
        Assert.NotNull(car.reversingSound);
        // With the type Off the idle source still exists, so this call has to both silence and
        // stop it.
        car.EngineSounds();
        Assert.Equal(0f, car.engineSoundIdle!.Volume);
        Assert.False(car.engineSoundIdle.IsPlaying);
    }

    [Fact]
    public void SourcesWithBothDistancesZeroArePlainStereoAndOneShotsWithoutAClipGoAtOnce()
    {
        using var host = VehicleRig.NewHost();
        var owner = new SceneObject("Owner");
        owner.Transform.Position = new Vector3(3f, 0f, 0f);
        // Minimum and maximum distance are both 0 here, which must give a blend of 0. The next
        // source uses 1 and 10 and must be fully spatial.
        var flat = VHX_Core.CreateAudioSource(null, owner, Vector3.UnitZ, "flat", 0f, 0f, 1f, null, true, false, false)!;
        var spatial = VHX_Core.CreateAudioSource(null, owner, Vector3.UnitZ, "spatial", 1f, 10f, 1f, null, true, false, false)!;
        Assert.Equal(0f, flat.SpatialBlend);
        Assert.Equal(1f, spatial.SpatialBlend);
        // The offset is added to the owner's place: (3, 0, 0) plus (0, 0, 1) gives (3, 0, 1).
        Assert.Equal(new Vector3(3f, 0f, 1f), spatial.Transform.Position);
        // Both hang under one sound holder on the owner.
        Assert.Same(flat.Transform.Parent, spatial.Transform.Parent);
        Assert.Equal(Texts.SoundHolder, flat.Transform.Parent!.SceneObject.Name);
        Assert.Same(owner.Transform, flat.Transform.Parent.Parent);

        var shot = VHX_Core.CreateAudioSourceAtOrigin(null, owner, "shot", 1f, 5f, 1f, null, false, true, true)!;
        host.Frame(0.02f);
        // With no clip there is no playback to wait for, so one frame is enough for the one-shot
        // to be gone instead of staying on the owner.
        Assert.False(shot.IsAlive);
        // A missing owner must give null and a warning in the log, not an exception.
        Assert.Null(VHX_Core.CreateAudioSource(null, null, Vector3.Zero, "none", 1f, 2f, 1f, null, false, true, false));
        Assert.True(host.Log.Contains(Texts.LogNoAudioOwner, LogLevel.Warning));
    }

    /// <summary>
    /// Volume and pitch share one value, speed over first gear's top speed, held between 0 and 1:
    /// 10 / 40 gives 0.25, while 60 / 40 = 1.5 is cut to 1.
    /// </summary>
    [Theory]
    // speed (km/h), first gear's top speed, volume and pitch
    [InlineData(0f, 40, 0f)]
    [InlineData(10f, 40, 0.25f)]
    [InlineData(60f, 40, 1f)]
    [InlineData(10f, 0, 0f)]   // a gear table without speeds gives silence, not NaN
    public void ReversingWhineFollowsTheSpeedAndTheBeeperSounds(float speed, int topSpeed, float expected)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        host.Frame(0.02f);
        car.gears[0].maxSpeed = topSpeed;
        // Direction -1 is reverse. Speed and direction are set after the only frame, so the direct
        // call below sees exactly these values.
        car.direction = -1;
        car.speed = speed;
        InvokeReversing(car);
        Assert.Equal(expected, car.reversingSound!.Volume, 4);
        Assert.Equal(expected, car.reversingSound.Pitch, 4);
        Assert.True(car.reverseBeepSound!.IsPlaying);
        // Speed stays as it was, so only the change of direction can stop both sounds.
        car.direction = 1;
        InvokeReversing(car);
        Assert.False(car.reversingSound.IsPlaying);
        Assert.False(car.reverseBeepSound.IsPlaying);
    }

    /// <summary>
    /// The method is private, so it is found by its name as a string. Renaming it still compiles,
    /// but this lookup then returns null and the test fails at run time.
    /// </summary>
    static void InvokeReversing(VHX_CarController car) =>
        typeof(VHX_CarController).GetMethod("UpdateReversingSound", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(car, null);

    [Fact]
    public void NoBrakeTorqueGivesASilentBrakeNotANaN()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.5f, 0.02f);
        car.GetBody()!.Velocity = new Vector3(0f, 0f, 15f);
        car.brakeTorque = 0f;
        car.brakeInput = 1f;
        // A NaN is planted in the revs on purpose, to see that it does not spread into the volume
        // or pitch of the sources checked below.
        car.engineRPM = float.NaN;
        host.Frames(5, 0.02f);
        // Also rules out NaN, because NaN never equals 0. That is why the brake source is missing
        // from the list below.
        Assert.Equal(0f, car.brakeSound!.Volume);
        foreach (var s in new[] { car.engineSoundHigh, car.engineSoundMed, car.engineSoundLow, car.engineSoundIdle, car.windSound })
            Assert.True(float.IsFinite(s!.Volume) && float.IsFinite(s.Pitch));
    }

    [Fact]
    public void BrakesSquealWhileTheFrontWheelsTurnUnderBraking()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.5f, 0.02f);
        car.GetBody()!.Velocity = new Vector3(0f, 0f, 15f);
        // A few frames of rolling before the brake goes on, so the wheels are turning when it
        // bites.
        host.Frames(3, 0.02f);
        car.brakeInput = 1f;
        host.Frames(3, 0.02f);
        float v = car.brakeSound!.Volume;
        // The small margin only forgives float rounding when the volume sits right at its maximum.
        Assert.True(v > 0f && v <= VHX_Core.Settings.maxBrakeSoundVolume + 1e-6f, $"brake volume {v}");
    }

    [Fact]
    public void TurboFittedAfterCreationMakesItsOwnBlowOffValve()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        Assert.Null(car.turboSound);
        Assert.Null(car.blowSound);
        host.RunFor(0.3f, 0.02f);
        // Turned on after creation, when both sources were still null, so they have to be made
        // while the car runs.
        car.useTurbo = true;
        car.throttleInput = 1f;
        car.engineRPM = 6900f;
        host.RunFor(1f, 0.02f);
        Assert.NotNull(car.turboSound);
        Assert.NotNull(car.blowSound);
        Assert.NotNull(car.turboSound!.SceneObject.Get<HighPassFilter>());
        // A check of the setup: without a high boost first, easing off could not show the valve at
        // work.
        Assert.True(car.turboBoost >= 25f, $"boost {car.turboBoost}");
        // Easing off: the boost falls while still high and the valve blows off.
        car.throttleInput = 0.97f;
        bool blew = false;
        // Looks after each frame and stops at the first hit, because a short blow-off could be
        // over before a single check at the end.
        for (int i = 0; i < 20 && !blew; i++) { host.Frame(0.02f); blew = car.blowSound!.IsPlaying; }
        Assert.True(blew);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void WithoutBlowOffClipsTheValveStaysQuiet()
    {
        using var host = VehicleRig.NewHost();
        // Cleared before the sedan is built, so neither creation nor the later lift of the
        // throttle finds a clip to play.
        VHX_Core.Settings.blowoutClip = null!;
        var car = VehicleRig.DrivenSedan();
        car.useTurbo = car.useNOS = true;
        host.RunFor(0.3f, 0.02f);
        car.throttleInput = car.boostInput = 1f;
        car.engineRPM = 6900f;
        host.RunFor(1f, 0.02f);
        car.throttleInput = car.boostInput = 0f;
        host.RunFor(0.5f, 0.02f);
        // The valve source itself must still exist, as a null one would throw here. Only playing
        // is ruled out.
        Assert.False(car.blowSound!.IsPlaying);
    }

    [Fact]
    public void TheEngineStartsAndStopsWithItsOwnSounds()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        host.Frames(3, 0.02f);
        car.KillEngine();
        // No frame runs between KillEngine and this check, so the stop sound must reach the mixer
        // within the call itself.
        Assert.Contains(host.Audio.Voices, v => v.Clip == car.engineStopClip);
        host.RunFor(1.2f, 0.02f);
        car.StartEngine();
        host.Frame(0.02f);
        Assert.Contains(host.Audio.Voices, v => v.Clip == car.engineStartClip);
        Assert.Contains(Texts.SoundEngineStart, Names(car));
    }

    /// <summary>
    /// Lists only the direct children of the sound holder, which is where the car's sources hang.
    /// It needs a car that already has a holder, or the null-forgiving Find fails on the next line.
    /// </summary>
    static List<string> Names(VHX_CarController car)
    {
        var holder = car.Transform.Find(Texts.SoundHolder)!;
        return holder.Children.Select(c => c.SceneObject.Name).ToList();
    }
}
