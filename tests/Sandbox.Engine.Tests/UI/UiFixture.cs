/*
 * Gives UI tests a windowless host and handlers that record or fail on pointer events. The
 * constructor creates the host before any scene object; a test then places elements with Element,
 * attaches a Recorder with Record and drives input with Tap. Recorders attached this way write to
 * the fixture's one Events list, so a test can compare the order of events across objects. Dispose
 * ends the host, so the fixture belongs in a using statement.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

/// <summary>A headless host with one 800 x 600 canvas and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public const int W = 800, H = 600;
    public readonly Host Host;
    public readonly SceneObject CanvasObject;
    public readonly Canvas Canvas;
    public readonly List<string> Events = new();

    /// <summary>
    /// Pass false to get the canvas without a UiEventSystem in the scene.
    /// </summary>
    public UiFixture(bool eventSystem = true)
    {
        Host = Host.Headless(new HostOptions { ScreenSize = new Vector2(W, H) });
        CanvasObject = SceneObject.CreateUi("Canvas", null);
        Canvas = CanvasObject.Add<Canvas>();
        if (eventSystem) new SceneObject("Events").Add<UiEventSystem>();
    }

    public UiRect Root => (UiRect)CanvasObject.Transform;

    /// <summary>A centred-anchor element of the given size whose pivot sits at the screen point.</summary>
    public SceneObject Element(string name, Vector2 centre, Vector2 size, Transform? parent = null, bool image = true)
    {
        var o = SceneObject.CreateUi(name, parent ?? CanvasObject.Transform);
        var r = (UiRect)o.Transform;
        r.SizeDelta = size;
        r.Position = new Vector3(centre, 0f);
        if (image) o.Add<Image>();
        return o;
    }

    public Recorder Record(SceneObject o, string? tag = null)
    {
        var r = o.Add<Recorder>();
        // Without a tag the object's name is used, so a press on "button" is written as
        // "button:Down".
        r.Tag = tag ?? o.Name;
        // Replaces the recorder's private list with the shared one; a Recorder added without
        // Record keeps its own.
        r.Log = Events;
        return r;
    }

    /// <summary>
    /// Press and release both come before the single frame, so that one frame has to handle the
    /// whole tap.
    /// </summary>
    public void Tap(int id, Vector2 p) { Host.UiPointers.Down(id, p); Host.UiPointers.Up(id); Host.Frame(); }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes "tag:Event" for every pointer event it receives.</summary>
internal sealed class Recorder : Behaviour, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, IPointerClick, IBeginDrag, IDrag, IEndDrag
{
    public string Tag = "";
    public List<string> Log = new();
    public Vector2 LastPosition, LastDelta;
    public int LastPointer;

    /// <summary>
    /// The log keeps the full history, but the Last fields hold only the newest event's data.
    /// </summary>
    void Add(string what, PointerData d) { Log.Add($"{Tag}:{what}"); LastPosition = d.Position; LastDelta = d.Delta; LastPointer = d.PointerId; }

    public void OnPointerEnter(PointerData d) => Add("Enter", d);
    public void OnPointerExit(PointerData d) => Add("Exit", d);
    public void OnPointerDown(PointerData d) => Add("Down", d);
    public void OnPointerUp(PointerData d) => Add("Up", d);
    public void OnPointerClick(PointerData d) => Add("Click", d);
    public void OnBeginDrag(PointerData d) => Add("BeginDrag", d);
    public void OnDrag(PointerData d) => Add("Drag", d);
    public void OnEndDrag(PointerData d) => Add("EndDrag", d);
}

/// <summary>Only a click handler.</summary>
internal sealed class ClickCounter : Behaviour, IPointerClick
{
    public int Clicks;
    public void OnPointerClick(PointerData d) => Clicks++;
}

/// <summary>
/// Fails on every press, with "boom" as a text that can be searched for in the log.
/// </summary>
internal sealed class ThrowingDown : Behaviour, IPointerDown
{
    public void OnPointerDown(PointerData d) => throw new InvalidOperationException("boom");
}

internal static class V
{
    /// <summary>
    /// Compares the straight-line distance, so errors in x and y add up: 0.0008 off in both is
    /// 0.00113 and fails the default tolerance.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares the four values one by one, so 0.0008 off in both x and y still passes here.
    /// </summary>
    public static void Near(RectF expected, RectF actual, float tol = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
    }
}
