using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>One pointer change in arrival order: where the pointer is and whether it is pressed after it.</summary>
internal struct PointerSample
{
    public int Id;
    public Vector2 Position;
    public bool IsDown;

    public PointerSample(int id, Vector2 position, bool isDown) { Id = id; Position = position; IsDown = isDown; }

    /// <summary>
    /// Turns one pointer's state for a frame (as input devices keep it) into the changes the router needs:
    /// a press and a release inside the frame become a down at the press position and an up where it ended.
    /// </summary>
    public static void AppendFromFrameState(int id, Vector2 position, bool isDown, bool pressedThisFrame, bool releasedThisFrame,
        Vector2 pressPosition, List<PointerSample> into)
    {
        if (pressedThisFrame)
        {
            into.Add(new PointerSample(id, pressPosition, true));
            if (releasedThisFrame) into.Add(new PointerSample(id, position, false));
            if (isDown && (releasedThisFrame || position != pressPosition)) into.Add(new PointerSample(id, position, true));
            return;
        }
        if (releasedThisFrame) { into.Add(new PointerSample(id, position, false)); return; }
        into.Add(new PointerSample(id, position, isDown));
    }
}

/// <summary>
/// Where the UI reads pointers from in F1: every change since the previous poll, in order (a press and a
/// release inside one frame are two samples). The mouse is id −1, touches keep their ids.
/// </summary>
internal interface IPointerFeed
{
    void GetPointers(List<PointerSample> into);
}

/// <summary>Injected touch-like pointers for tests and debugging; queued changes apply in the next poll, in order.</summary>
public sealed class UiPointerInjector : IPointerFeed
{
    readonly List<PointerSample> queue = new();
    readonly List<PointerSample> last = new();

    public void Down(int id, Vector2 position) => Push(id, position, true);

    public void Move(int id, Vector2 position)
    {
        bool down = TryLast(id, out var s) && s.IsDown;
        Push(id, position, down);
    }

    public void Up(int id)
    {
        var pos = TryLast(id, out var s) ? s.Position : Vector2.Zero;
        Push(id, pos, false);
    }

    /// <summary>Press and release at one spot inside the next poll.</summary>
    public void Tap(int id, Vector2 position) { Down(id, position); Up(id); }

    void Push(int id, Vector2 position, bool down)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        var s = new PointerSample(id, position, down);
        queue.Add(s);
        for (int i = 0; i < last.Count; i++) if (last[i].Id == id) { last[i] = s; return; }
        last.Add(s);
    }

    bool TryLast(int id, out PointerSample s)
    {
        foreach (var x in last) if (x.Id == id) { s = x; return true; }
        s = default;
        return false;
    }

    void IPointerFeed.GetPointers(List<PointerSample> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }
}
