/*
 * Checks that pointer states polled once a frame lead to the same button clicks as separate press
 * and release events. FrameStateFeed holds the states queued for the next frame, and the UI module
 * pulls them through GetPointers while the host runs that frame. Each scenario queues its states,
 * then compares the click count and the pointer ids the UI claimed.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

/// <summary>Per-frame pointer states as input devices report them.</summary>
internal sealed class FrameStateFeed : IPointerFeed
{
    public readonly List<(int Id, Vector2 Pos, bool Down, bool Pressed, bool Released, Vector2 PressPos)> Next = new();

    public void GetPointers(List<PointerSample> into)
    {
        foreach (var s in Next) PointerSample.AppendFromFrameState(s.Id, s.Pos, s.Down, s.Pressed, s.Released, s.PressPos, into);
        // Clearing keeps a state from being delivered again in the next frame.
        Next.Clear();
    }
}

public class DeviceFeedTests
{
    static readonly Vector2 On = new(400, 300), Off = new(50, 50);

    // Frames of (position, down, pressed, released, press position) for the mouse; did the button click?
    public static TheoryData<string, bool> Cases => new()
    {
        { "tap inside one frame", true },
        { "press then release", true },
        { "press, slide off, release", false },
        { "press and release off the button", false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Frame_states_route_like_events(string scenario, bool clicked)
    {
        using var f = new UiFixture();
        var feed = new FrameStateFeed();
        // The fixture must exist first, because the module is looked up in the current engine
        // context.
        var ui = EngineContext.Current.Modules.Get<UiModule>()!;
        ui.DeviceFeed = feed;
        var claimed = new List<int>();
        ui.PressTaken = claimed.Add;
        var b = f.Element("button", On, new Vector2(100, 100)).Add<PushButton>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        const int m = UiModule.MouseId;
        // A name added to Cases needs a branch here; without one, no state is fed and no frame
        // runs.
        switch (scenario)
        {
            case "tap inside one frame":
                // Press and release fall in one frame, so the button is already up and the two
                // flags alone tell of the tap.
                feed.Next.Add((m, On, false, true, true, On)); f.Host.Frame();
                break;
            case "press then release":
                feed.Next.Add((m, On, true, true, false, On)); f.Host.Frame();
                feed.Next.Add((m, On, false, false, true, On)); f.Host.Frame();
                break;
            case "press, slide off, release":
                feed.Next.Add((m, On, true, true, false, On)); f.Host.Frame();
                // The position moves off while the press position stays on the button, so the
                // release must not click.
                feed.Next.Add((m, Off, true, false, false, On)); f.Host.Frame();
                feed.Next.Add((m, Off, false, false, true, On)); f.Host.Frame();
                break;
            case "press and release off the button":
                feed.Next.Add((m, Off, false, true, true, Off)); f.Host.Frame();
                break;
        }
        Assert.Equal(clicked ? 1 : 0, clicks);
        // A claim depends on where the press began: sliding off still claims the pointer, once,
        // though nothing is clicked.
        Assert.Equal(scenario == "press and release off the button" ? Array.Empty<int>() : new[] { m }, claimed);
    }
}
