/*
 * Run calls Measure once to warm up, then three times per round with different switches, and
 * prints mixer times and the largest per-frame allocation seen. Each Measure call builds its own
 * headless host and scene, drives the cars until they have settled, counts allocated bytes over
 * 300 frames and then times audio rendering alone. Besides its return value, Measure leaves the
 * full-ring count in a static field, so the printed count belongs to the last call made.
 */
using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;

namespace Sandbox.Bench;

/// <summary>
/// Sixteen sedans driving and sliding on asphalt with every sound layer, tyre sound and skid-mark strip. Counts
/// the bytes allocated per frame once the scene has settled, with the vehicles' sounds and marks on and with
/// them off (engine layers off, no marks), and times the mixer over 10 s of audio with every layer audible
/// against the same scene with every source muted (the mixer only keeps time), rounds interleaved.
/// Options: --rounds N (default 3).
/// </summary>
public static class VehicleSoundBench
{
    const int Cars = 16;
    const float AudioSeconds = 10f;
    const int BlockFrames = 1024;

    public static void Run(string[] args)
    {
        int rounds = 3;
        int at = Array.IndexOf(args, "--rounds");
        // A missing, non-numeric or non-positive value keeps 3 rounds, so the result arrays are
        // never empty when element 0 is read.
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int r) && r > 0) rounds = r;

        Measure(muted: false, effects: true); // warm-up
        var loud = new double[rounds];
        var quiet = new double[rounds];
        double bytesOn = 0, bytesOff = 0;
        int voices = 0;
        for (int k = 0; k < rounds; k++)
        {
            // Only the byte count of this run is used, so it mixes 1 s instead of 10. The run with
            // everything on comes last because ringsFull keeps the value of the latest call.
            var c = Measure(muted: false, effects: false, mixSeconds: 1f);
            var b = Measure(muted: true, effects: true);
            var a = Measure(muted: false, effects: true);
            loud[k] = a.Mix; quiet[k] = b.Mix;
            bytesOn = Math.Max(bytesOn, a.BytesPerFrame);
            bytesOff = Math.Max(bytesOff, c.BytesPerFrame);
            voices = a.Voices;
        }
        // Ascending order puts the best time at index 0 and the median at rounds / 2, the upper
        // middle one for an even count. The arrays are sorted separately, so the ratio below
        // compares best with best, not times from one round.
        Array.Sort(loud); Array.Sort(quiet);
        Console.WriteLine($"vehicle sound: {Cars} sedans driving and sliding, {voices} voices, {AudioSeconds} s of 48 kHz stereo in {BlockFrames}-frame blocks, {rounds} rounds (best / median)");
        Console.WriteLine($"  mixer, every layer audible: {Pct(loud[0])} / {Pct(loud[rounds / 2])} of real time");
        Console.WriteLine($"  mixer, every source muted:  {Pct(quiet[0])} / {Pct(quiet[rounds / 2])} of real time");
        Console.WriteLine($"  audible costs x{loud[0] / quiet[0]:F2} the silent mix; the layers add {Pct(loud[0] - quiet[0])} of real time");
        Console.WriteLine($"  skid-mark rings full before counting: {ringsFull}");
        Console.WriteLine($"  allocated per frame after settling: {bytesOn:F1} bytes with sounds and marks, {bytesOff:F1} bytes without");
    }

    static int ringsFull;

    /// <summary>
    /// Seconds are those spent per AudioSeconds of sound: 0.25 s for 10 s of audio prints as 2.50%.
    /// </summary>
    static string Pct(double seconds) => $"{seconds / AudioSeconds * 100,5:F2}%";

    static (double Mix, double BytesPerFrame, int Voices) Measure(bool muted, bool effects, float mixSeconds = AudioSeconds)
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var ground = new SceneObject("Ground");
        var box = ground.Add<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(2000f, 1f, 2000f);
        box.SharedMaterial = VehicleContent.Ground(Texts.GroundAsphalt);
        new SceneObject("Listener").Add<SoundListener>().Transform.Position = new Vector3(0f, 2f, 0f);
        var template = VehicleContent.Sedan!.Root.Get<VHX_CarController>()!;
        if (!effects) template.audioType = VHX_CarController.AudioType.Off;
        var cars = new VHX_CarController[Cars];
        for (int i = 0; i < Cars; i++)
        {
            // A 4 by 4 grid centred on the origin: car 5 is column 1, row 1, so x = 12 - 18 = -6
            // and z = 14 - 21 = -7.
            var o = World.Clone(VehicleContent.Sedan!, new Vector3((i % 4) * 12f - 18f, 0.02f, (i / 4) * 14f - 21f), Quaternion.Identity);
            var c = o.Get<VHX_CarController>()!;
            c.externalController = true;
            foreach (var w in c.GetAllWheelColliders()) w.drawSkid = effects;
            cars[i] = c;
        }
        const float dt = 1f / 60f;
        int frame = 0;
        // Sets every car's inputs, then advances the host by one 60 Hz frame. The captured frame
        // counter runs on through settling, counting and mixing, so the input curves never jump.
        void Drive()
        {
            float t = frame * dt;
            for (int i = 0; i < Cars; i++)
            {
                var c = cars[i];
                c.throttleInput = 0.7f + 0.3f * MathF.Sin(t * 0.7f + i);
                c.steerInput = MathF.Sin(t * 0.9f + i * 0.5f);
                // The integer division changes every 90 frames (1.5 s), and i shifts the phase, so
                // four of the sixteen cars brake at any time. Car 3 brakes in frames 90 to 179,
                // where 1 + 3 = 4.
                c.handbrakeInput = (frame / 90 + i) % 4 == 0 ? 1f : 0f;
            }
            host.Frame(dt);
            frame++;
        }
        // Long enough for every skid-mark ring to fill, so its buffers have reached their size.
        for (int i = 0; i < 1800; i++) Drive();
        int filled = 0;
        foreach (var strip in VHX_SkidmarksManager.Instance.skidmarks) if (strip is not null && strip.markIndex >= strip.maxMarks) filled++;
        ringsFull = filled;
        // Muting waits until after settling, so only sources that exist by now are silenced.
        if (muted)
            foreach (var s in Scene.FindAll<SoundSource>()) s.Mute = true;

        // Allocation per frame of the whole frame, the vehicles driving.
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int counted = 300;
        for (int i = 0; i < counted; i++) Drive();
        // The counter covers this thread only; allocations made on other threads are not in the
        // figure.
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)counted;

        var block = new float[BlockFrames * 2];
        int total = (int)(mixSeconds * 48000), perTick = 48000 / 60, untilTick = 0;
        var sw = new Stopwatch();
        for (int done = 0; done < total; done += BlockFrames)
        {
            if (untilTick <= 0) { Drive(); untilTick += perTick; }
            // Start resumes without resetting, so the stopwatch sums the RenderBlock calls and
            // leaves out the driving between them.
            sw.Start();
            host.Audio.RenderBlock(block);
            sw.Stop();
            untilTick -= BlockFrames;
        }
        // Scales the time to AudioSeconds, so a 1 s mix is multiplied by 10 and runs of different
        // length stay comparable.
        return (sw.Elapsed.TotalSeconds * AudioSeconds / mixSeconds, perFrame, host.Audio.Voices.Count);
    }
}
