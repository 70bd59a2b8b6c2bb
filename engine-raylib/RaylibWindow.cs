using Raylib_cs;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Raylib;

/// <summary>The desktop window: opening, events, wall clock and frame-rate cap.</summary>
public sealed class RaylibWindow : IWindowBackend
{
    bool open;
    bool lastFocused = true, lastMinimised;
    int lastWidth, lastHeight;

    /// <summary>Ask for 4x multisampling (the driver may still give none).</summary>
    public bool Multisampling { get; set; } = true;
    public bool Resizable { get; set; } = true;
    /// <summary>Esc (and the window's close button) ask the game to quit.</summary>
    public bool EscapeQuits { get; set; } = true;

    public bool IsOpen => open;

    public bool Open(string title, int width, int height, out string? failure)
    {
        failure = null;
        // Raylib does not come back cleanly from a failed start, so the display is checked first.
        failure = DisplayProbe.Check();
        if (failure is not null) return false;
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (Multisampling) flags |= ConfigFlags.Msaa4xHint;
            if (Resizable) flags |= ConfigFlags.ResizableWindow;
            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(Math.Max(64, width), Math.Max(64, height), title);
        }
        catch (DllNotFoundException e)
        {
            failure = "the graphics library could not be loaded: " + e.Message;
            return false;
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            failure = "the window could not be created (no usable display or OpenGL driver)";
            return false;
        }
        open = true;
        Raylib_cs.Raylib.SetExitKey(EscapeQuits ? KeyboardKey.Escape : KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(60);
        lastWidth = Raylib_cs.Raylib.GetScreenWidth();
        lastHeight = Raylib_cs.Raylib.GetScreenHeight();
        return true;
    }

    /// <summary>Events since the last poll (the render backend's end of frame pumps the OS queue).</summary>
    public WindowEvents Poll()
    {
        var ev = new WindowEvents();
        if (!open) return ev;
        ev.CloseRequested = Raylib_cs.Raylib.WindowShouldClose();
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != lastFocused) { lastFocused = focused; ev.Focused = focused; }
        bool minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimised != lastMinimised) { lastMinimised = minimised; ev.Minimised = minimised; }
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != lastWidth || h != lastHeight || Raylib_cs.Raylib.IsWindowResized()))
        {
            lastWidth = w; lastHeight = h;
            ev.Width = w; ev.Height = h;
        }
        return ev;
    }

    public double WallTime => open ? Raylib_cs.Raylib.GetTime() : 0;

    /// <summary>-1 (or 0): the default cap of 60 frames a second.</summary>
    public void SetTargetFrameRate(int fps)
    {
        if (open) Raylib_cs.Raylib.SetTargetFPS(fps <= 0 ? 60 : fps);
    }

    public bool CursorVisible
    {
        get => !open || !Raylib_cs.Raylib.IsCursorHidden();
        set
        {
            if (!open) return;
            if (value) Raylib_cs.Raylib.ShowCursor(); else Raylib_cs.Raylib.HideCursor();
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}
