using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.UI;

/// <summary>Which button a pointer event came from (the mouse's left button and touches are Left).</summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>What one pointer is doing, handed to every UI handler. One instance per pointer, reused.</summary>
public sealed class PointerData
{
    /// <summary>The mouse is −1; touches and injected pointers are 0 and up.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since this pointer's previous event, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public double PressTime { get; internal set; }
    public PointerButton Button { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The object that took the press (receives the release).</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object under the pointer when the event was raised, if any.</summary>
    public SceneObject? Hovered { get; internal set; }
    public bool Used { get; private set; }

    /// <summary>Marks the data as handled; delivery still goes on to the other handlers.</summary>
    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}

public interface IPointerEnter { void OnPointerEnter(PointerData data); }
public interface IPointerExit { void OnPointerExit(PointerData data); }
public interface IPointerDown { void OnPointerDown(PointerData data); }
public interface IPointerUp { void OnPointerUp(PointerData data); }
public interface IPointerClick { void OnPointerClick(PointerData data); }
public interface IBeginDrag { void OnBeginDrag(PointerData data); }
public interface IDrag { void OnDrag(PointerData data); }
public interface IEndDrag { void OnEndDrag(PointerData data); }

/// <summary>Drag handlers that follow the pointer from its first move (sliders, scrollbars).</summary>
internal interface IDragFromFirstMove { }

public enum PointerEventType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>A list of pointer event types with callbacks; counts as a handler of every type it has an entry for.</summary>
public sealed class PointerEventTrigger : Component
{
    public sealed class Entry
    {
        internal Entry(PointerEventType type) { EventType = type; }
        public PointerEventType EventType { get; }
        public UiEvent<PointerData> Callback { get; internal set; } = new();
    }

    readonly List<Entry> entries = new();
    [Editable] List<PointerEventType> savedTypes = new();
    [Editable] List<UiEvent<PointerData>> savedCallbacks = new();

    public IReadOnlyList<Entry> Entries => entries;

    public bool Has(PointerEventType type)
    {
        foreach (var e in entries) if (e.EventType == type) return true;
        return false;
    }

    /// <summary>The entry of that type; an existing one is returned rather than duplicated.</summary>
    public Entry Add(PointerEventType type)
    {
        foreach (var e in entries) if (e.EventType == type) return e;
        var n = new Entry(type);
        entries.Add(n);
        savedTypes.Add(type);
        savedCallbacks.Add(n.Callback);
        return n;
    }

    public void Remove(PointerEventType type)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].EventType == type) { entries.RemoveAt(i); savedTypes.RemoveAt(i); savedCallbacks.RemoveAt(i); }
    }

    internal void Raise(PointerEventType type, PointerData data)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].EventType == type) entries[i].Callback.Invoke(data);
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        // The editable lists were copied (persistent calls remapped); rebuild the entries from them.
        entries.Clear();
        int n = Math.Min(savedTypes.Count, savedCallbacks.Count);
        for (int i = 0; i < n; i++) entries.Add(new Entry(savedTypes[i]) { Callback = savedCallbacks[i] ?? new() });
    }
}
