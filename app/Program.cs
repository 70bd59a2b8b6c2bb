/*
 * Starts the sandbox game from the command line, in a window or headless. Main parses the
 * arguments into AppOptions, answers --help and --check-image without building a host, and
 * otherwise fills HostOptions and hands both to RunHeadless or RunWindowed. Both of these check
 * the requested scene once the host exists and then step frames, while Script presses and releases
 * the --click and --hold input just before the frame it is meant for. The exit code carries the
 * outcome: 64 means a command line or scene name that could not be used, and 0, 1 and 2 depend on
 * the path taken.
 */
using System.Globalization;
using Sandbox.Engine.Core;
using Sandbox.Engine.Raylib;
using Sandbox.Engine.Rendering;
using Sandbox.Game;

namespace Sandbox.App;

public static class Program
{
    const string Usage = """
        Sandbox: a single-player 3D physics sandbox.

        Usage: dotnet run --project app -- [options]

          --scene NAME          start in the named scene (default: the start menu); the scenes are listed below
          --headless            run without a window (no drawing, no audio device)
          --frames N            run N frames, then exit
          --screenshot FILE     after the last frame, save the window's image as PNG
          --seed N              seed of the game's random numbers
          --window WxH          open the window at this size (default 1280x720)
          --state-hash          with --headless: after the last frame, print a hash of every rigid body's pose and
                                velocities (the same scene, seed and frames give the same hash in every process)
          --camera MODE         start the driving level's camera in chase, hood, wheel or top view
          --start X,Z,HEADING,SPEED
                                start the driving level's car at ground position x, z (metres), facing HEADING
                                (degrees from +z toward +x) and moving forward at SPEED (m/s)
          --check-image FILE    exit 0 when the PNG shows more than one colour, 1 when it is blank
          --click B,X,Y,F       at frame F, click mouse button B (left or right) at pixel X,Y from the top left
                                (for screenshots of a scene after a click)
          --hold KEY,F,N        hold the key (a name such as E or Space) from frame F for N frames
          --help                show this text
        """;

    public static int Main(string[] args)
    {
        var opt = new AppOptions();
        if (!opt.Parse(args, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Try --help.");
            return 64;
        }
        if (opt.Help)
        {
            Console.WriteLine(Usage);
            Console.WriteLine("Scenes: " + string.Join(", ", GameContent.SceneNames) + ".");
            return 0;
        }
        // Handled before any host is built, so checking an image needs neither a display nor the
        // game's content.
        if (opt.CheckImage is not null) return CheckImage(opt.CheckImage);

        // The Content lambda runs when the host calls it, not here. The start camera and pose are
        // static members of the level, so they apply to the whole process rather than to one host.
        var options = new HostOptions
        {
            Content = () =>
            {
                GameContent.Register();
                Sandbox.Game.Scenes.SandboxLevel.StartCameraMode = opt.Camera;
                Sandbox.Game.Scenes.SandboxLevel.StartPose = opt.Start;
            },
            FirstScene = opt.Scene,
            RandomSeed = opt.Seed,
            EchoLog = true,
            StoredSettings = new FileSettingsBackend(FileSettingsBackend.DefaultPath()),
            // The desktop has no tilt sensor: comma and period tilt a virtual accelerometer for tilt steering.
            DebugTiltKeys = true,
        };
        // Assigned only when --window was given; otherwise the default of HostOptions stays in
        // place.
        if (opt.Window is { } size) options.ScreenSize = size;
        return opt.Headless ? RunHeadless(options, opt) : RunWindowed(options, opt);
    }

    /// <summary>
    /// Steps the game by a fixed 1/60 s per frame, whatever the real time taken, which is what lets
    /// --state-hash repeat. Without --frames it runs 600 frames, or 10 s of game time. The result
    /// is 1 when the log holds any error, so a script can use the run as a smoke test.
    /// </summary>
    static int RunHeadless(HostOptions options, AppOptions opt)
    {
        if (opt.Screenshot is not null)
            Console.WriteLine("Screenshots need a window: --screenshot is ignored with --headless.");
        using var host = Host.Headless(options);
        if (!SceneFound(host, opt)) return 64;
        int frames = opt.Frames ?? 600;
        for (int i = 0; i < frames && !host.IsStopped; i++)
        {
            // Input goes in before the frame is stepped, so a press asked for at frame i is
            // already down while frame i runs.
            Script(host, opt, i);
            host.Frame(1f / 60f);
        }
        int errors = host.Log.Count(LogLevel.Error);
        Console.WriteLine($"Ran {frames} frames headless; {errors} error(s) logged.");
        if (opt.StateHash)
        {
            // Scene.FindAll is static and takes no host, so this host has to be made the current
            // one first.
            host.MakeCurrent();
            var bodies = Scene.FindAll<Sandbox.Engine.Physics.RigidBody>(true);
            Console.WriteLine($"State hash: {StateHash(bodies):x16} ({bodies.Length} bodies)");
        }
        return errors == 0 ? 0 : 1;
    }

    /// <summary>FNV-1a over the exact bits of each body's pose and velocities, in creation order.</summary>
    internal static ulong StateHash(IReadOnlyList<Sandbox.Engine.Physics.RigidBody> bodies)
    {
        // Start value and multiplier are the standard 64-bit FNV ones. The hash depends on order:
        // the same bodies listed in another order give another value.
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            // Hashes the bit pattern, not the number, so even a difference in the last bit, or 0
            // against -0, changes the result. The shifts feed the bytes in from low to high, which
            // keeps the order the same on any processor. The multiplication relies on wrapping at
            // 64 bits.
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int k = 0; k < 4; k++) { h ^= (byte)(bits >> (8 * k)); h *= 1099511628211UL; }
        }
        void Mix3(System.Numerics.Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
        foreach (var b in bodies)
        {
            Mix3(b.Position);
            var q = b.Rotation;
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Mix3(b.Velocity);
            Mix3(b.AngularVelocity);
        }
        return h;
    }

    /// <summary>
    /// Runs the window's frames, stopping at the frames where --click and --hold press or let go (each run
    /// starts with a frame of no time, so the frames between are run in one go).
    /// </summary>
    static void RunScripted(Host host, AppOptions opt)
    {
        // A total of -1 stands for no frame limit; Parse refuses negative counts, so it cannot
        // clash with a given one.
        int total = opt.Frames ?? -1;
        // Room for four marks is enough: a click has a press and a release, and so has a hold. A
        // click at frame 10 with a hold of 20 frames from frame 5 gives 10, 11, 5, 25, sorted to
        // 5, 10, 11, 25. The loop then runs 5, 5, 1 and 14 frames between them.
        Span<int> marks = stackalloc int[4];
        int n = 0;
        if (opt.Click is { } c) { marks[n++] = c.Frame; marks[n++] = c.Frame + 1; }
        if (opt.Hold is { } h) { marks[n++] = h.Frame; marks[n++] = h.Frame + h.Count; }
        marks = marks[..n];
        marks.Sort();
        int at = 0;
        foreach (int mark in marks)
        {
            // The marks are sorted, so once one lies at or past the last frame the rest do too.
            // With --frames 100 a mark at 100 is dropped, because the last frame to run is 99.
            if (host.IsStopped || (total >= 0 && mark >= total)) break;
            // Equal marks, or a mark at frame 0, have no frames between them, so nothing is run
            // before the input is applied.
            if (mark > at) { host.Run(mark - at); at = mark; }
            Script(host, opt, at);
        }
        // Runs what is left after the last mark: with 100 frames in total and the last mark at 25,
        // that is 75. Without a limit, -1 is passed on.
        if (!host.IsStopped) host.Run(total < 0 ? -1 : Math.Max(0, total - at));
    }

    /// <summary>Presses and lets go what --click and --hold ask for before frame <paramref name="frame"/>.</summary>
    static void Script(Host host, AppOptions opt, int frame)
    {
        // The release comes one frame after the press, so the button is down for exactly one
        // frame.
        if (opt.Click is { } c && frame == c.Frame) PressClick(host, c, true);
        if (opt.Click is { } r && frame == r.Frame + 1) PressClick(host, r, false);
        // The press is tested before the release. For a hold of 0 frames both match the same
        // frame, and the key goes down and up again before that frame runs.
        if (opt.Hold is { } h && frame == h.Frame) host.Input.Keyboard.Press(h.Key);
        if (opt.Hold is { } u && frame == u.Frame + u.Count) host.Input.Keyboard.Release(u.Key);
    }

    /// <summary>
    /// Moves the pointer before touching the button, so that press and release both happen at the
    /// requested point. On a screen 720 pixels high, a Y of 200 from the top becomes 520.
    /// </summary>
    static void PressClick(Host host, AppOptions.ClickAt c, bool down)
    {
        var mouse = host.Input.Mouse;
        var button = c.Right ? Sandbox.Engine.Input.MouseButton.Right : Sandbox.Engine.Input.MouseButton.Left;
        // Pointer positions count up from the bottom of the screen.
        mouse.MoveTo(new System.Numerics.Vector2(c.X, Sandbox.Engine.Rendering.Screen.Height - c.Y));
        if (down) mouse.Press(button); else mouse.Release(button);
    }

    /// <summary>
    /// Runs the game in a window and returns 2 when no display is available, 64 for an unknown
    /// scene, 1 when the screenshot cannot be saved, and 0 otherwise. Unlike the headless run,
    /// logged errors do not affect the code.
    /// </summary>
    static int RunWindowed(HostOptions options, AppOptions opt)
    {
        // Esc belongs to the game: it pauses a level and quits from the menu.
        options.Window ??= new RaylibWindow { EscapeQuits = false };
        // Has to come after the window is chosen and before Host.Windowed, since both calls work
        // from this same options object. The render backend used for the screenshot is later
        // fetched from it as well.
        RaylibPlatform.Configure(options);
        Host host;
        try { host = Host.Windowed(options); }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Cannot open a window: {e.Message}. Run with --headless to play without one.");
            return 2;
        }
        // The screenshot is saved inside this block, while the host is still alive; after the
        // block the host has been disposed.
        using (host)
        {
            if (!SceneFound(host, opt)) return 64;
            host.Input.AddAccelerometer().SetHasGyroscope(true);
            if (opt.StateHash) Console.WriteLine("A window's frames follow the clock: --state-hash needs --headless.");
            RunScripted(host, opt);
            if (opt.Screenshot is not null)
            {
                var renderer = options.Backend<IRenderBackend>();
                // A missing render backend counts as a failed save.
                if (renderer is null || !renderer.SaveScreenshot(opt.Screenshot))
                {
                    Console.Error.WriteLine($"Could not save the screenshot to {opt.Screenshot}.");
                    return 1;
                }
                Console.WriteLine($"Saved screenshot {opt.Screenshot}.");
            }
        }
        return 0;
    }

    /// <summary>
    /// Checks the scene after the fact: the host was already given the name as its first scene, so
    /// a different active scene means the name was not found. The comparison is case-sensitive.
    /// Without --scene there is nothing to check. On a mismatch it lists the known scenes, and both
    /// callers then return 64.
    /// </summary>
    static bool SceneFound(Host host, AppOptions opt)
    {
        if (opt.Scene is null) return true;
        host.MakeCurrent();
        if (Scenes.Active.Name == opt.Scene) return true;
        var names = new List<string>();
        for (int i = 0; i < SceneList.Count; i++) names.Add(SceneList.NameOf(i));
        Console.Error.WriteLine($"No scene named '{opt.Scene}'. Scenes: {string.Join(", ", names)}.");
        return false;
    }

    /// <summary>
    /// Returns 0 for a picture with several colours, 1 for a single-coloured one and 2 for a file
    /// that cannot be read as an image. Colour counts from 4096 up are printed as "4096+", while
    /// 300 is printed as it is.
    /// </summary>
    static int CheckImage(string path)
    {
        var r = RaylibImages.Check(path, out int w, out int h, out int distinct);
        switch (r)
        {
            case RaylibImages.CheckResult.Varied:
                Console.WriteLine($"{path}: {w}x{h}, {(distinct >= 4096 ? "4096+" : distinct.ToString(CultureInfo.InvariantCulture))} colours.");
                return 0;
            case RaylibImages.CheckResult.Blank:
                Console.Error.WriteLine($"{path}: {w}x{h}, every pixel has the same colour.");
                return 1;
            default:
                Console.Error.WriteLine($"{path}: not a readable image.");
                return 2;
        }
    }
}

/// <summary>The command line.</summary>
internal sealed class AppOptions
{
    /// <summary>
    /// In the nullable fields here and below, null means the option was not given, which keeps it
    /// apart from real values such as seed 0 or frame 0.
    /// </summary>
    public string? Scene, Screenshot, CheckImage, Camera;
    public bool Headless, Help, StateHash;
    public int? Frames, Seed;
    public System.Numerics.Vector2? Window;
    public Sandbox.Game.Scenes.SandboxLevel.CarStart? Start;
    public ClickAt? Click;

    /// <summary>
    /// X and Y are pixels from the top left, as typed; PressClick turns Y over. Frames count from
    /// 0.
    /// </summary>
    public readonly record struct ClickAt(bool Right, float X, float Y, int Frame);
    public HoldKey? Hold;

    /// <summary>
    /// The key is down for frames Frame to Frame + Count - 1: E,120,60 holds it from frame 120
    /// through 179 and lets go before frame 180.
    /// </summary>
    public readonly record struct HoldKey(Sandbox.Engine.Input.Key Key, int Frame, int Count);

    /// <summary>
    /// Reads the arguments from left to right and stops at the first bad one, returning false with
    /// the message in error. Fields set before that keep their values. An option given twice takes
    /// its last value, and --help does not end the parsing, so a bad option after it is still
    /// reported.
    /// </summary>
    public bool Parse(string[] args, out string error)
    {
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as the option's value and moves the loop past it; null means
            // the list has ended. The value may start with a dash, which negative seeds and start
            // positions need.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": Help = true; break;
                case "--headless": Headless = true; break;
                case "--state-hash": StateHash = true; break;
                case "--scene": Scene = Next(); if (Scene is null) { error = "--scene needs a name"; return false; } break;
                case "--screenshot": Screenshot = Next(); if (Screenshot is null) { error = "--screenshot needs a file"; return false; } break;
                case "--camera":
                    Camera = Next();
                    // ParseMode serves only as a check here; the text itself is kept and later
                    // handed to the level.
                    if (Sandbox.Game.Scenes.SandboxLevel.ParseMode(Camera) is null) { error = "--camera needs chase, hood, wheel or top"; return false; }
                    break;
                case "--start":
                {
                    // A missing value becomes an empty string, which splits into one part and so
                    // fails the length test with the same message as a malformed value.
                    var parts = (Next() ?? "").Split(',');
                    var v = new float[4];
                    bool ok = parts.Length == 4;
                    for (int k = 0; ok && k < 4; k++)
                        ok = float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) && float.IsFinite(v[k]);
                    // The heading, v[2], only has to be finite, so 450 or -90 degrees pass. A
                    // negative speed is accepted down to -100.
                    if (!ok || MathF.Abs(v[0]) > 110f || MathF.Abs(v[1]) > 110f || MathF.Abs(v[3]) > 100f)
                    { error = "--start needs x,z,heading,speed such as -34,-13.5,80,14 (x and z within 110 m, speed within 100 m/s)"; return false; }
                    Start = new Sandbox.Game.Scenes.SandboxLevel.CarStart(v[0], v[1], v[2], v[3]);
                    break;
                }
                case "--check-image": CheckImage = Next(); if (CheckImage is null) { error = "--check-image needs a file"; return false; } break;
                case "--frames":
                    // A missing value arrives as null, which TryParse rejects, so it gives the
                    // same message as a bad number. Zero is allowed.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f < 0) { error = "--frames needs a whole number of frames"; return false; }
                    Frames = f; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) { error = "--seed needs a whole number"; return false; }
                    Seed = s; break;
                case "--window":
                {
                    var parts = (Next() ?? "").Split('x', 'X');
                    // NumberStyles.None allows digits only, so signs and spaces are refused. The
                    // size limits are tested last, when both numbers are known to have parsed.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                    { error = "--window needs a size such as 1280x720 (64 to 16384 a side)"; return false; }
                    Window = new System.Numerics.Vector2(w, h);
                    break;
                }
                case "--click":
                {
                    var parts = (Next() ?? "").Split(',');
                    // The button name must be lower case. The point may be fractional or lie
                    // outside the window, but the frame must be plain digits.
                    if (parts.Length != 4 || parts[0] is not ("left" or "right") ||
                        !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
                        !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y) ||
                        !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int cf))
                    { error = "--click needs a button, a pixel and a frame, such as right,640,360,120"; return false; }
                    Click = new ClickAt(parts[0] == "right", x, y, cf);
                    break;
                }
                case "--hold":
                {
                    var parts = (Next() ?? "").Split(',');
                    // Enum.TryParse also accepts numbers as raw enum values, so numeric text is
                    // refused first. Key names match in any case: "space" and "Space" are the same
                    // key.
                    if (parts.Length != 3 || int.TryParse(parts[0], out _) || !Enum.TryParse<Sandbox.Engine.Input.Key>(parts[0], true, out var key) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int hf) ||
                        !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int hn))
                    { error = "--hold needs a key, a frame and a number of frames, such as E,120,60"; return false; }
                    Hold = new HoldKey(key, hf, hn);
                    break;
                }
                default: error = $"Unknown option '{a}'"; return false;
            }
        }
        return true;
    }
}
