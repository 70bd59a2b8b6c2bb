/*
 * Checks the chain from a held button to a moving machine part. A HoldButton repeats its onHold
 * call while pressed, a ControlPanelUI binds the buttons of its rows to part indexes, and
 * PartMachine.MovePart turns or slides the pivot by speed times time within the part's limits. The
 * tests start with the machine alone, go on to the button, and end with a whole panel that has to
 * find, lose and replace its machine. Pointer events are called directly, and time passes only
 * through the host's frames.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;
using Axis = Sandbox.Game.Gameplay.PartMachine.Axis;

namespace Sandbox.Game.Tests.Gameplay;

public class MachinePanelTests(ITestOutputHelper output)
{
    /// <summary>
    /// The parts are assigned after the component has been added, so the machine has to read its
    /// list when it is used and not only at creation.
    /// </summary>
    static PartMachine Machine(params PartMachine.Part[] parts)
    {
        var o = new SceneObject("Machine");
        var m = o.Add<PartMachine>();
        m.parts = parts;
        return m;
    }

    /// <summary>
    /// The pivot is an object of its own and not a child of the machine, so a part's value can
    /// still be read after the machine is destroyed. Its x and y of 1 and 2 are there so that a
    /// linear move that disturbs them shows. Without a pivot the part has nothing to move.
    /// </summary>
    static PartMachine.Part Part(Axis axis = Axis.X, float min = -45f, float max = 45f, float speed = 30f, bool pivot = true, string name = "Part")
    {
        Transform? t = null;
        if (pivot)
        {
            var o = new SceneObject(name + " Pivot");
            o.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            t = o.Transform;
        }
        return new PartMachine.Part { displayName = name, pivot = t, axis = axis, minLimit = min, maxLimit = max, speed = speed };
    }

    // {axis, start (degrees or metres), direction, seconds, min, max, expected (angles in −180 … 180)}
    public static TheoryData<Axis, float, int, float, float, float, float> Moves => new()
    {
        { Axis.X, 350f, +1, 1f / 30f, -45f, 45f, -9f },     // 350° is −10°: one degree up, wrapped
        { Axis.X, 40f, +1, 1f / 3f, -45f, 45f, 45f },       // 10° more stops at the upper limit
        { Axis.Y, -40f, -1, 1f / 3f, -45f, 45f, -45f },
        { Axis.Z, 170f, +1, 2f / 3f, -180f, 180f, -170f },  // across ±180 it wraps round
        { Axis.Y, 170f, +1, 2f / 3f, -45f, 45f, -45f },     // wrapped to −170°, then held at the limit
        { Axis.Y, 10f, -1, 1f / 6f, 45f, -45f, 5f },        // limits given the wrong way round still bound it
        { Axis.Linear, 0.5f, +1, 1f, 0f, 1f, 1f },
        { Axis.Linear, 0.5f, -1, 0.01f, 0f, 1f, 0.2f },
        { Axis.Linear, 0.5f, -1, 1f, 0f, 1f, 0f },
    };

    /// <summary>
    /// A step adds direction × speed × time, wraps an angle into −180 … 180 and only then applies
    /// the limits. Starting from 170° with 20° more, the sum 190° becomes −170°, so limits of ±45
    /// hold it at −45 and not at +45. With limits of ±180 the same step simply stays at −170°.
    /// </summary>
    [Theory, MemberData(nameof(Moves))]
    public void A_move_steps_by_speed_times_time_wraps_the_angle_and_keeps_within_the_limits(Axis axis, float start, int direction, float seconds, float min, float max, float expected)
    {
        using var host = GunRig.NewHost();
        // The speed is 30 in all rows, so the times read as distances: 1/30 s is one degree and
        // 1/3 s is ten. In the linear rows 0.01 s is 0.3 m, and a full second overshoots either
        // limit.
        var part = Part(axis, min, max, speed: 30f);
        var m = Machine(part);
        var pivot = part.pivot!;
        if (axis == Axis.Linear) pivot.LocalPosition = new Vector3(1f, 2f, start);
        else pivot.LocalEulerAngles = axis switch { Axis.Y => new Vector3(0f, start, 0f), Axis.Z => new Vector3(0f, 0f, start), _ => new Vector3(start, 0f, 0f) };

        m.MovePart(0, direction, seconds);

        // Angles are compared in signed form because 351° and −9° are the same pose. A linear
        // value is in metres and must not be wrapped.
        float got = axis == Axis.Linear ? part.GetValue() : PartMachine.WrapSigned(part.GetValue());
        Assert.Equal(expected, got, 3);
        if (axis == Axis.Linear) Assert.Equal(new Vector2(1f, 2f), new Vector2(pivot.LocalPosition.X, pivot.LocalPosition.Y));
        else
        {
            // The other two angles are left as they were.
            var e = pivot.LocalEulerAngles;
            // The two axes that were not driven are wrapped before they are summed, so that a
            // reading just under 360° counts as nearly zero and not as a large turn.
            float others = axis switch { Axis.Y => MathF.Abs(PartMachine.WrapSigned(e.X)) + MathF.Abs(PartMachine.WrapSigned(e.Z)), Axis.Z => MathF.Abs(PartMachine.WrapSigned(e.X)) + MathF.Abs(PartMachine.WrapSigned(e.Y)), _ => MathF.Abs(PartMachine.WrapSigned(e.Y)) + MathF.Abs(PartMachine.WrapSigned(e.Z)) };
            Assert.True(others < 1e-3f, $"other angles moved: {e}");
        }
    }

    [Fact]
    public void Moves_that_cannot_act_do_nothing_and_bad_numbers_are_refused_with_one_log_line()
    {
        using var host = GunRig.NewHost();
        var bad = Part(speed: float.NaN);
        // Part 0 has no pivot and part 1 has a speed that is not a number. Together with the
        // indexes 5 and −1 this covers the calls that must leave everything as it was without
        // throwing.
        var m = Machine(Part(pivot: false), bad);
        m.MovePart(0, 1, 1f);
        m.MovePart(5, 1, 1f);
        m.MovePart(-1, 1, 1f);
        Assert.Equal("", m.GetPartName(7));
        Assert.Equal(2, m.GetPartCount());
        // Three refused moves must leave one log line, since a held button would otherwise fill
        // the log with a line per repeat. The value stays 0, so the NaN has not reached the pivot,
        // where later sums could not get rid of it.
        for (int i = 0; i < 3; i++) m.MovePart(1, 1, 0.1f);
        Assert.Equal(0f, bad.GetValue());
        Assert.Equal(1, host.Log.Entries.Count(e => e.Text.StartsWith(Texts.LogMachinePartRefused, StringComparison.Ordinal)));
        Assert.Equal(0, new SceneObject("Empty").Add<PartMachine>().GetPartCount());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Holding_a_button_moves_a_part_at_its_speed_whatever_the_frame_rate(int fps)
    {
        using var host = GunRig.NewHost();
        // The upper limit of 100 is far beyond the 3 m this test covers, so the limits cannot hide
        // a part that moves too fast.
        var part = Part(Axis.Linear, 0f, 100f, speed: 1.5f);
        var m = Machine(part);
        var button = new SceneObject("Plus").Add<HoldButton>();
        int calls = 0, framesWithTwo = 0;
        // The step uses RepeatInterval, the time a repeat really stands for, and not the nominal
        // repeatRate. At 60 fps a rate of 0.02 s can be met only on alternate frames: 60 repeats
        // of 0.02 s at 1.5 m/s would give just 1.8 m instead of 3 m.
        button.onHold = down => { calls++; m.MovePart(0, 1, button.RepeatInterval); };
        float dt = 1f / fps;
        host.Frame(dt);

        button.OnPointerDown(new PointerData());
        for (int f = 0; f < 2 * fps; f++)
        {
            int before = calls;
            host.Frame(dt);
            // More than one repeat in a frame would mean the button is catching up on lost time,
            // which would move the part in jumps.
            if (calls - before > 1) framesWithTwo++;
        }
        button.OnPointerUp(new PointerData());
        float moved = part.GetValue();
        output.WriteLine($"{fps} fps: {calls} repeats in 2 s, moved {moved:0.000} m (1.5 m/s asks for 3 m)");
        Assert.Equal(0, framesWithTwo);
        // The hold may miss up to one repeat at its end or gain up to one frame. At 30 fps the
        // frame is longer than the rate, so the range is about 2.95 to 3.05 m, with a millimetre
        // more for rounding.
        Assert.InRange(moved, 3f - 1.5f * MathF.Max(button.repeatRate, dt) - 1e-3f, 3f + 1.5f * dt + 1e-3f);
        // At most one repeat a frame: every frame at 30 fps, every second at 60 and every third at 144 with a 0.02 s rate.
        int framesPerRepeat = (int)MathF.Ceiling(button.repeatRate / dt - 1e-3f);
        // At 144 fps the rate is 2.88 frames, rounded up to 3, so 288 frames give 96 repeats. At
        // 60 fps 1.2 becomes 2 and 120 frames give 60. The small amount taken off before rounding
        // keeps a ratio that is whole but for float error from gaining a frame.
        int expectedCalls = 2 * fps / framesPerRepeat;
        Assert.InRange(calls, expectedCalls - 2, expectedCalls + 2);

        host.Frames(10, dt);
        // Exact equality is meant: once the pointer is up, not even a last partial step may
        // follow.
        Assert.Equal(moved, part.GetValue());
    }

    [Fact]
    public void A_press_repeats_at_once_and_the_pointer_leaving_or_the_button_hiding_stops_the_repeats()
    {
        using var host = GunRig.NewHost();
        var button = new SceneObject("Minus").Add<HoldButton>();
        var sent = new List<bool>();
        button.onHold = sent.Add;
        host.Frame();
        button.OnPointerDown(new PointerData());
        host.Frame();
        Assert.Equal(new[] { true }, sent);
        // Leaving the button ends the hold just as a release does, and the handler gets no closing
        // call with false.
        button.OnPointerExit(new PointerData());
        host.Frames(10);
        Assert.Single(sent);

        button.OnPointerDown(new PointerData());
        host.Frames(3);
        int n = sent.Count;
        // The button is hidden and shown again between two frames. The hold has to be dropped at
        // the moment of hiding, because no frame runs in which the button could notice that it was
        // off.
        button.SceneObject.SetActive(false);
        button.SceneObject.SetActive(true);
        host.Frames(10);
        Assert.Equal(n, sent.Count);
        Assert.All(sent, Assert.True);
    }

    /// <summary>
    /// Holds the parts of a built panel that the tests look at. Root is the "Panel" object even
    /// when the UI was told of no root.
    /// </summary>
    sealed class Panel
    {
        public ControlPanelUI Ui = null!;
        public SceneObject Root = null!;
        public ControlPanelUI.Row[] Rows = null!;
    }

    /// <summary>
    /// Builds a canvas object carrying the UI, a panel object below it and the rows below that. The
    /// canvas object stays inactive until panelRoot and rows are set, so that the UI does not wake
    /// up with empty fields. With ownRoot the panelRoot stays null and the UI has only its own
    /// object to treat as the panel.
    /// </summary>
    static Panel NewPanel(int rows = 4, bool ownRoot = false)
    {
        var o = SceneObject.CreateUi("Panel Host", null);
        o.Add<Canvas>();
        o.SetActive(false);
        var root = SceneObject.CreateUi("Panel", o.Transform);
        var list = new ControlPanelUI.Row[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = SceneObject.CreateUi("Row " + i, root.Transform);
            var label = SceneObject.CreateUi("Label", row.Transform).Add<TextLabel>();
            list[i] = new ControlPanelUI.Row
            {
                root = row,
                label = label,
                minusBtn = SceneObject.CreateUi("Minus", row.Transform).Add<HoldButton>(),
                plusBtn = SceneObject.CreateUi("Plus", row.Transform).Add<HoldButton>(),
            };
        }
        var ui = o.Add<ControlPanelUI>();
        ui.panelRoot = ownRoot ? null : root;
        ui.rows = list;
        o.SetActive(true);
        return new Panel { Ui = ui, Root = root, Rows = list };
    }

    [Fact]
    public void Six_parts_on_four_rows_bind_parts_zero_to_three_and_a_part_without_a_pivot_hides_its_row_only()
    {
        using var host = GunRig.NewHost();
        // Six parts outnumber the four rows, and part 1 has no pivot. Rows keep their index when
        // one is hidden: row 2 still drives part 2 and does not move up to fill the gap.
        var parts = Enumerable.Range(0, 6).Select(i => Part(Axis.Linear, 0f, 10f, speed: 1f, pivot: i != 1, name: "P" + i)).ToArray();
        var m = Machine(parts);
        var panel = NewPanel();
        host.Frame();

        Assert.Same(m, panel.Ui.Machine);
        Assert.True(panel.Ui.IsShown);
        Assert.Equal(new[] { true, false, true, true }, panel.Rows.Select(r => r.root!.ActiveSelf));
        Assert.Equal(new[] { "P0", "P2", "P3" }, new[] { 0, 2, 3 }.Select(i => panel.Rows[i].label!.Text));
        // The hidden row is not bound at all, so its buttons would do nothing even if they were
        // pressed.
        Assert.Null(panel.Rows[1].plusBtn!.onHold);

        // Row 2 drives part 2, both ways; parts 4 and 5 have no row.
        panel.Rows[2].plusBtn!.OnPointerDown(new PointerData());
        host.Frames(30);
        panel.Rows[2].plusBtn!.OnPointerUp(new PointerData());
        float up = parts[2].GetValue();
        // 30 frames at 1 m/s come to about 0.5 m; the range leaves room for repeats that do not
        // line up with the first and last frame.
        Assert.InRange(up, 0.4f, 0.55f);
        panel.Rows[2].minusBtn!.OnPointerDown(new PointerData());
        host.Frames(6);
        panel.Rows[2].minusBtn!.OnPointerUp(new PointerData());
        Assert.True(parts[2].GetValue() < up);
        // Part 1 is left out because it has no pivot to read a value from.
        Assert.All(new[] { 0, 3, 4, 5 }, i => Assert.Equal(0f, parts[i].GetValue()));
    }

    [Fact]
    public void The_panel_hides_without_a_machine_finds_one_within_half_a_second_and_lets_go_of_a_destroyed_one()
    {
        using var host = GunRig.NewHost();
        var panel = NewPanel();
        host.Frame();
        Assert.False(panel.Root.ActiveSelf);

        var part = Part(Axis.Linear, 0f, 10f, speed: 1f);
        var m = Machine(part);
        // The panel looks for a machine at intervals, not in each frame, so the wait is just over
        // the half second it may take.
        host.RunFor(0.55f);
        Assert.True(panel.Root.ActiveSelf);
        Assert.Same(m, panel.Ui.Machine);

        // The machine goes while a button is held: the repeats find no machine and move nothing.
        var plus = panel.Rows[0].plusBtn!;
        plus.OnPointerDown(new PointerData());
        host.Frames(3);
        World.Destroy(m.SceneObject);
        // The value is read after the machine is destroyed and before more frames run, with the
        // button still down. Any later change could come only from a repeat that still reaches the
        // part.
        var held = part.GetValue();
        host.Frames(10);
        Assert.Equal(held, part.GetValue());
        Assert.False(panel.Root.ActiveSelf);
        Assert.Null(panel.Ui.Machine);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));

        // A binding kept from before acts on nothing either.
        var binding = new ControlPanelUI.RowBinding { partIndex = 0, panel = panel.Ui };
        // The binding holds the panel and an index, not the machine, so it looks the machine up
        // when called and has to accept that there is none.
        binding.Plus(true);
        binding.Minus(true);

        // SetMachine shows the panel for a new machine at once and binds it afresh.
        var other = Machine(Part(name: "Q0"), Part(name: "Q1"));
        panel.Ui.SetMachine(other);
        Assert.True(panel.Root.ActiveSelf);
        // Two parts on four rows: the rows without a part are hidden, including those that were
        // shown or bound for an earlier machine.
        Assert.Equal(new[] { true, true, false, false }, panel.Rows.Select(r => r.root!.ActiveSelf));
        Assert.Equal("Q1", panel.Rows[1].label!.Text);
        panel.Ui.SetMachine(null);
        Assert.False(panel.Root.ActiveSelf);
    }

    [Fact]
    public void A_panel_that_is_its_own_root_hides_its_rows_and_keeps_looking()
    {
        using var host = GunRig.NewHost();
        var panel = NewPanel(ownRoot: true);
        host.Frame();
        Assert.True(panel.Ui.SceneObject.ActiveSelf);
        // A panel that switched off its own object would stop its own search for a machine. It
        // hides the rows instead and stays active, which is what lets it find the machine added
        // next.
        Assert.All(panel.Rows, r => Assert.False(r.root!.ActiveSelf));
        Machine(Part());
        host.RunFor(0.55f);
        Assert.True(panel.Ui.IsShown);
        Assert.True(panel.Rows[0].root!.ActiveSelf);
    }
}
