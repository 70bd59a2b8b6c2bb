using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// The on-screen panel of a <see cref="PartMachine"/>: one row per part with its name and a minus and a
/// plus <see cref="HoldButton"/>. It finds the scene's first active machine by itself (at most every half
/// second while it has none), shows itself only while there is one, and drops a machine that is destroyed
/// or switched off.
/// </summary>
public sealed class ControlPanelUI : Behaviour
{
    public const float SearchInterval = 0.5f;

    /// <summary>One row of the panel.</summary>
    [Record]
    public sealed class Row
    {
        public SceneObject? root;
        public TextLabel? label;
        public HoldButton? minusBtn;
        public HoldButton? plusBtn;
    }

    /// <summary>Ties one row to one part index of the panel's current machine.</summary>
    public sealed class RowBinding
    {
        public int partIndex;
        public ControlPanelUI? panel;
        public HoldButton? minusBtn, plusBtn;

        public void Minus(bool pressed) { if (pressed) Move(-1, minusBtn); }
        public void Plus(bool pressed) { if (pressed) Move(+1, plusBtn); }

        // The machine is read when the button fires: one destroyed while a button is held is simply not moved.
        void Move(int direction, HoldButton? button)
        {
            if (panel?.Machine is not { } machine) return;
            float seconds = button is { IsAlive: true } ? button.RepeatInterval * Time.Scale : Time.Delta;
            machine.MovePart(partIndex, direction, seconds);
        }
    }

    /// <summary>Shown and hidden with the machine; this object when null (then only the rows hide).</summary>
    public SceneObject? panelRoot;
    public Row[] rows = [new(), new(), new(), new()];

    PartMachine? machine;
    [NotCloned] public bool rowsBound;
    [NotCloned] public float nextSearchTime;
    readonly List<RowBinding> bindings = new();

    /// <summary>The machine the rows drive, while it lives and is active.</summary>
    public PartMachine? Machine => machine is { IsActiveAndEnabled: true } m ? m : null;

    public IReadOnlyList<RowBinding> Bindings => bindings;

    /// <summary>Whether the panel shows (its root is active, or for a panel that is its own root, it has a machine).</summary>
    public bool IsShown => panelRoot is { IsAlive: true } r && r != SceneObject ? r.ActiveSelf : Machine is not null;

    protected override void OnStart()
    {
        panelRoot ??= SceneObject;
        Show(false);
        Search();
        if (machine is not null) BindRows();
    }

    protected override void OnFrame()
    {
        if (machine is not null && Machine is null) SetMachine(null);
        if (machine is null)
        {
            if (Time.Now >= nextSearchTime)
            {
                Search();
                nextSearchTime = Time.Now + SearchInterval;
            }
        }
        if (machine is not null && !rowsBound) BindRows();
    }

    /// <summary>Drives the given machine (shown), or none (hidden); the rows are bound afresh.</summary>
    public void SetMachine(PartMachine? m)
    {
        machine = m is { IsAlive: true } ? m : null;
        Show(machine is not null);
        rowsBound = false;
        if (machine is not null) BindRows();
        else HideRows();
    }

    void Search()
    {
        machine = Scene.FindFirst<PartMachine>();
        Show(machine is not null);
        if (machine is not null) rowsBound = false;
    }

    void Show(bool shown)
    {
        if (panelRoot is not { IsAlive: true } root) return;
        // Switching off the panel's own object would stop it looking for a machine: then only the rows hide.
        if (root != SceneObject) root.SetActive(shown);
        else if (!shown) HideRows();
    }

    void HideRows()
    {
        bindings.Clear();
        if (rows is null) return;
        foreach (var row in rows)
        {
            if (row is null) continue;
            Unbind(row);
            if (row.root is { IsAlive: true } r) r.SetActive(false);
        }
    }

    static void Unbind(Row row)
    {
        if (row.minusBtn is { IsAlive: true } minus) minus.onHold = null;
        if (row.plusBtn is { IsAlive: true } plus) plus.onHold = null;
    }

    void BindRows()
    {
        var m = Machine;
        if (rowsBound || m is null) return;
        bindings.Clear();
        int count = Math.Min(m.GetPartCount(), rows?.Length ?? 0);
        for (int i = 0; rows is not null && i < rows.Length; i++)
        {
            var row = rows[i];
            if (row is null) continue;
            var binding = new RowBinding { partIndex = i, panel = this, minusBtn = row.minusBtn, plusBtn = row.plusBtn };
            bindings.Add(binding);
            bool shown = row.root is { IsAlive: true } && row.minusBtn is { IsAlive: true } && row.plusBtn is { IsAlive: true }
                && i < count && m.parts![i]?.pivot is { IsAlive: true };
            Unbind(row);
            if (row.root is { IsAlive: true } r) r.SetActive(shown);
            if (!shown) continue;
            if (row.label is { IsAlive: true } label) label.Text = m.GetPartName(i);
            row.minusBtn!.onHold = binding.Minus;
            row.plusBtn!.onHold = binding.Plus;
        }
        rowsBound = true;
    }
}
