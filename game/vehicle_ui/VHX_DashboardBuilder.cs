/*
 * Assembles two canvases from scene objects and stores references to the finished parts in the
 * components that run them later: dashboard, needle values, mobile controls, telemetry and tint.
 * Create is the public entry and calls the Build methods in turn, each hanging one group below its
 * canvas root and filling the matching fields. The list of tintable images is the one thing passed
 * between builders: BuildGauges fills it and BuildTelemetry adds its own panel and copies it, so
 * the gauges must come first. Rectangles go through Rect, and the text helpers Label, Centered and
 * TopLabel differ in how they anchor their text.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Builds the driving interface in code, as a scene file would hold it: the dashboard canvas with its top
/// buttons, gauges and lamps, the on-screen driving controls, the customisation placeholder, the info
/// label and the telemetry panel with its tint sliders. Laid out for 1280x720 and scaled whole to the window.
/// </summary>
public static class VHX_DashboardBuilder
{
    /// <summary>
    /// Both canvases scale from this size, so an offset means the same distance on the dashboard
    /// and on the telemetry panel.
    /// </summary>
    public static readonly Vector2 ReferenceScreen = new(1280f, 720f);

    static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.72f);
    /// <summary>
    /// Fills the round gauge faces and is also the starting colour given to the tint component in
    /// BuildTelemetry, so a change here moves both.
    /// </summary>
    static readonly Color Face = new(0.1f, 0.11f, 0.14f, 0.95f);
    static readonly Color Rim = new(0.75f, 0.78f, 0.85f, 1f);
    static readonly Color NeedleColor = new(1f, 0.3f, 0.1f, 1f);
    static readonly Color ButtonColor = new(0.22f, 0.3f, 0.45f, 0.92f);
    static readonly Color ControlColor = new(1f, 1f, 1f, 0.28f);

    /// <summary>Rest direction of each needle, degrees counter-clockwise from straight up.</summary>
    public const float SpeedRest = 135f, RpmRest = 90f, SmallRest = 135f;

    /// <summary>Creates the whole interface and hands the dashboard to the scene manager when it has none.</summary>
    public static VHX_DashboardCanvas Create()
    {
        // The search includes inactive objects, so a disabled event system also counts and no
        // second one is added beside it.
        if (Scene.FindFirst<UiEventSystem>(includeInactive: true) is null) new SceneObject("Event System").Add<UiEventSystem>();

        var root = SceneObject.CreateUi(Texts.DashboardObject, null);
        var canvas = root.Add<Canvas>();
        canvas.SortOrder = 1;
        var scaler = root.Add<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceScreen;
        scaler.MaxScale = 3f;
        // These components sit on the canvas root, not on the groups below it, so switching off
        // the gauges, the driving controls or the customisation menu leaves them running.
        var values = root.Add<VHX_DashboardValues>();
        var dash = root.Add<VHX_DashboardCanvas>();
        dash.dashboardValues = values;
        root.Add<VHX_DashboardKeys>();

        // Collects the images the tint sliders recolour: the gauge panel, two large dials, four
        // small gauges and last the telemetry panel, eight in all. BuildTelemetry copies the list
        // to an array, so an image added after that call would never be tinted.
        var faces = new List<Image?>();
        BuildTopButtons(root.Transform, dash);
        BuildGauges(root.Transform, dash, values, faces);
        BuildMobileControls(root.Transform, dash);
        BuildCustomization(root.Transform, dash);

        // Anchor and pivot are both at the top middle, so the label's upper edge hangs 130 units
        // below the top of the screen and a change of height grows it downwards.
        var info = Rect("Info Label", root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(600f, 40f));
        info.Pivot = new Vector2(0.5f, 1f);
        var infoText = info.SceneObject.Add<TextLabel>();
        infoText.FontSize = 26;
        infoText.Alignment = TextAlignment.MiddleCenter;
        infoText.Color = new Color(1f, 0.95f, 0.5f, 1f);
        info.SceneObject.Add<VHX_InfoLabel>();

        BuildTelemetry(faces);

        var manager = VHX_SceneManager.Instance;
        // The pattern fails for null as well as for a canvas that is no longer alive, so a
        // destroyed dashboard is replaced while a living one keeps its place. The new canvas is
        // returned either way.
        if (manager.activePlayerCanvas is not { IsAlive: true }) manager.activePlayerCanvas = dash;
        return dash;
    }

    // ---- top buttons ----

    static readonly (VHX_DashboardButton.ButtonType Type, string Text)[] RowOne =
    {
        (VHX_DashboardButton.ButtonType.Start, Texts.ButtonStart),
        (VHX_DashboardButton.ButtonType.ABS, Texts.ButtonAbs),
        (VHX_DashboardButton.ButtonType.ESP, Texts.ButtonEsp),
        (VHX_DashboardButton.ButtonType.TCS, Texts.ButtonTcs),
        (VHX_DashboardButton.ButtonType.SH, Texts.ButtonSteeringHelper),
        (VHX_DashboardButton.ButtonType.Headlights, Texts.ButtonHeadlights),
        (VHX_DashboardButton.ButtonType.LeftIndicator, Texts.ButtonLeftIndicator),
        (VHX_DashboardButton.ButtonType.HazardLights, Texts.ButtonHazard),
        (VHX_DashboardButton.ButtonType.RightIndicator, Texts.ButtonRightIndicator),
        (VHX_DashboardButton.ButtonType.GearDown, Texts.ButtonGearDown),
        (VHX_DashboardButton.ButtonType.GearUp, Texts.ButtonGearUp),
    };

    /// <summary>
    /// Array order is the order on screen from left to right. This row has ten entries against
    /// eleven above, and BuildTopButtons puts the touch switch in the free eleventh slot; another
    /// entry here would push that switch one slot right, under the controller dropdown.
    /// </summary>
    static readonly (VHX_DashboardButton.ButtonType Type, string Text)[] RowTwo =
    {
        (VHX_DashboardButton.ButtonType.Low, Texts.ButtonLow),
        (VHX_DashboardButton.ButtonType.Med, Texts.ButtonMed),
        (VHX_DashboardButton.ButtonType.High, Texts.ButtonHigh),
        (VHX_DashboardButton.ButtonType.SlowMo, Texts.ButtonSlowMo),
        (VHX_DashboardButton.ButtonType.Record, Texts.ButtonRecord),
        (VHX_DashboardButton.ButtonType.Replay, Texts.ButtonReplay),
        (VHX_DashboardButton.ButtonType.Neutral, Texts.ButtonNeutral),
        (VHX_DashboardButton.ButtonType.ChangeCamera, Texts.ButtonCamera),
        (VHX_DashboardButton.ButtonType.CustomizeOn, Texts.ButtonCustomizeOn),
        (VHX_DashboardButton.ButtonType.Restore, Texts.ButtonRestore),
    };

    /// <summary>
    /// One slot is ButtonW + Gap = 66 wide, and the top block is laid out for eleven of them, 726
    /// units. The 11 is written out in BuildTopButtons, so a longer first row needs it changed
    /// there too.
    /// </summary>
    const float ButtonW = 62f, ButtonH = 28f, Gap = 4f;

    /// <summary>
    /// Places both rows by slot number: button i sits at x = i * 66, the second row 32 below the
    /// first. The touch switch takes its x from RowTwo.Length, here 660, and the dropdown and
    /// recording label start at 11 * 66 + 8 = 734, just past the last slot.
    /// </summary>
    static void BuildTopButtons(Transform root, VHX_DashboardCanvas dash)
    {
        var top = Rect("Top Buttons", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -52f), new Vector2(11 * (ButtonW + Gap), 2 * ButtonH + Gap));
        for (int i = 0; i < RowOne.Length; i++) DashButton(top, RowOne[i].Type, RowOne[i].Text, new Vector2(i * (ButtonW + Gap), 0f));
        for (int i = 0; i < RowTwo.Length; i++) DashButton(top, RowTwo[i].Type, RowTwo[i].Text, new Vector2(i * (ButtonW + Gap), -(ButtonH + Gap)));

        // The switch for the on-screen controls, then the choice of their kind.
        var touch = Button(top, Texts.ButtonTouchControls, new Vector2(RowTwo.Length * (ButtonW + Gap), -(ButtonH + Gap)), new Vector2(ButtonW, ButtonH));
        touch.SceneObject.Name = Texts.ButtonTouchControls;
        // This switch calls a static method directly instead of carrying a dashboard button type,
        // so it is built with Button and not with DashButton.
        touch.OnClick.AddListener(VHX_DashboardKeys.ToggleMobileControls);

        var modes = Rect("Controller Type", top, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(11 * (ButtonW + Gap) + 8f, -(ButtonH + Gap)), new Vector2(100f, ButtonH));
        modes.SceneObject.Add<Image>().Color = ButtonColor;
        var dropdown = modes.SceneObject.Add<Dropdown>();
        dropdown.CaptionText = Label(modes, "", 14, TextAlignment.MiddleCenter);
        // The option index is exchanged with the stored controller setting as a plain integer, so
        // these four names must stay in the order of that setting's values. Reordering them would
        // show one kind and select another.
        dropdown.AddOptions(new[] { Texts.MobileModeTouch, Texts.MobileModeTilt, Texts.MobileModeWheel, Texts.MobileModeJoystick });
        // The options must exist before an index can pick one. The value is set silently and the
        // listener is added only afterwards, so building the interface does not count as the
        // player choosing a controller; the caption started empty and therefore needs its own
        // refresh.
        dropdown.SetValueSilently((int)VHX_Core.Settings.mobileController);
        dropdown.RefreshCaption();
        dropdown.OnValueChanged.AddListener(VHX_DashboardKeys.SetControllerType);
        dash.mobileControllersDropdown = dropdown;

        var rec = Rect("Recording", top, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(11 * (ButtonW + Gap) + 8f, 0f), new Vector2(100f, ButtonH));
        var recLabel = rec.SceneObject.Add<TextLabel>();
        recLabel.FontSize = 18;
        recLabel.Alignment = TextAlignment.MiddleCenter;
        // Only the text component is switched off, not its object, so showing the label means
        // enabling the component again. It has no text until then.
        recLabel.Enabled = false;
        dash.recordingLabel = recLabel;
    }

    /// <summary>
    /// A top button plus the component that gives it its meaning. The push button is handed over
    /// explicitly; the caption plays no part in what the button does, as only the type decides
    /// that.
    /// </summary>
    static VHX_DashboardButton DashButton(UiRect parent, VHX_DashboardButton.ButtonType type, string text, Vector2 at)
    {
        var push = Button(parent, text, at, new Vector2(ButtonW, ButtonH));
        var b = push.SceneObject.Add<VHX_DashboardButton>();
        b._buttonType = type;
        b.button = push;
        return b;
    }

    /// <summary>
    /// Builds a captioned button placed from the parent's top left corner, so y offsets are zero or
    /// negative to go down. The caption also becomes the object's name.
    /// </summary>
    static PushButton Button(UiRect parent, string text, Vector2 at, Vector2 size)
    {
        var r = Rect(text, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), at, size);
        var image = r.SceneObject.Add<Image>();
        image.Sprite = UiResources.Sprites.RoundedPanel;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(8f);
        // The image stays white because the button's state colours carry the tint; highlighted and
        // pressed are scaled from ButtonColor, so changing that one colour shifts all three.
        image.Color = Color.White;
        var push = r.SceneObject.Add<PushButton>();
        push.Image = image;
        push.NormalColor = ButtonColor;
        push.HighlightedColor = ButtonColor * 1.25f;
        push.PressedColor = ButtonColor * 0.7f;
        Label(r, text, 14, TextAlignment.MiddleCenter);
        return push;
    }

    // ---- gauges ----

    const float PanelW = 600f, PanelH = 210f, BigRadius = 88f, SmallRadius = 34f;

    /// <summary>
    /// Builds the panel, then the two large dials, the gear label, the lamps, the four optional
    /// gauges and the lever, and fills the matching fields of the dashboard and the values
    /// component. Large dials are placed from the panel's centre, lamps and small gauges from its
    /// bottom middle, so the same y means different heights for the two groups.
    /// </summary>
    static void BuildGauges(Transform root, VHX_DashboardCanvas dash, VHX_DashboardValues values, List<Image?> faces)
    {
        var group = Rect("Gauges", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(PanelW, PanelH));
        group.Pivot = new Vector2(0.5f, 0f);
        var bg = group.SceneObject.Add<Image>();
        bg.Sprite = UiResources.Sprites.RoundedPanel;
        bg.Type = ImageType.Sliced;
        bg.SliceBorder = new Vector4(UiSpriteSet.PanelBorder);
        bg.Color = Panel;
        // Turned off here and on the dial images so that the gauges, which are only looked at, do
        // not catch pointer presses.
        bg.RaycastTarget = false;
        dash.gauges = group.SceneObject;
        faces.Add(bg);

        var speedDial = Dial(group, "Speed Dial", new Vector2(-175f, 22f), BigRadius, faces);
        // One degree per unit: 0 lies at 135 degrees, the lower left, and 260 at 135 - 260 = -125,
        // the lower right. Ticks come every 20 and numbers every 40, so the last number is 240
        // while the last tick is 260. Whatever turns the needle must use the same degrees per
        // unit, or it will point beside the scale.
        Ticks(speedDial, BigRadius, SpeedRest, 260f, 20f, 40f, 1f);
        values.KMHNeedle = Needle(speedDial, BigRadius - 12f, SpeedRest, 4f);
        dash.KMHLabel = Centered(speedDial, new Vector2(0f, -BigRadius * 0.42f), new Vector2(130f, 22f), 18);

        var rpmDial = Dial(group, "RPM Dial", new Vector2(75f, 22f), BigRadius, faces);
        // 9000 * 0.02 = 180 degrees, so the scale runs over the top half from straight left to
        // straight right. The number scale of 0.001 prints 1 to 9 in place of 1000 to 9000.
        Ticks(rpmDial, BigRadius, RpmRest, 9000f, 1000f, 1000f, 0.02f, 0.001f);
        values.RPMNeedle = Needle(rpmDial, BigRadius - 12f, RpmRest, 4f);
        dash.RPMLabel = Centered(rpmDial, new Vector2(0f, -BigRadius * 0.3f), new Vector2(120f, 22f), 18);
        Centered(rpmDial, new Vector2(0f, -BigRadius * 0.55f), new Vector2(80f, 16f), 12).Text = Texts.DashboardRpmUnit;

        // The gear between the dials, large.
        dash.GearLabel = Centered(group, new Vector2(-50f, 130f - PanelH * 0.5f + 10f), new Vector2(60f, 50f), 40);

        // Lamps along the bottom edge.
        var lamps = new (string Text, Action<Image> Assign)[]
        {
            (Texts.LampAbs, i => dash.ABS = i), (Texts.LampEsp, i => dash.ESP = i), (Texts.LampPark, i => dash.Park = i),
            (Texts.LampLights, i => dash.Headlights = i), (Texts.ButtonLeftIndicator, i => dash.leftIndicator = i),
            (Texts.ButtonRightIndicator, i => dash.rightIndicator = i), (Texts.LampHeat, i => dash.heatIndicator = i),
            (Texts.LampFuel, i => dash.fuelIndicator = i), (Texts.LampRpm, i => dash.rpmIndicator = i),
        };
        const float lampW = 50f, lampH = 20f;
        // Centres the row and then shifts it 30 left, away from the gear lever at the right edge.
        // With nine lamps this gives -(8 * 54) / 2 - 30 = -246 for the first and 186 for the last;
        // adding a lamp to the table spreads the row by 27 on each side.
        float start = -(lamps.Length - 1) * (lampW + 4f) * 0.5f - 30f;
        for (int i = 0; i < lamps.Length; i++)
        {
            var lr = Rect("Lamp " + lamps[i].Text, group, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(start + i * (lampW + 4f), 8f), new Vector2(lampW, lampH));
            var lamp = lr.SceneObject.Add<Image>();
            lamp.Sprite = UiResources.Sprites.RoundedPanel;
            lamp.Type = ImageType.Sliced;
            lamp.SliceBorder = new Vector4(6f);
            lamp.Color = Color.White;
            lamp.RaycastTarget = false;
            var text = Label(lr, lamps[i].Text, 12, TextAlignment.MiddleCenter);
            // Replaces the white that Label sets, which would vanish against the white lamp image.
            text.Color = new Color(0.42f, 0.42f, 0.45f, 1f);
            // Each table entry carries a small delegate that writes the finished image to its own
            // dashboard field, which lets one loop serve fields with different names.
            lamps[i].Assign(lamp);
        }

        // Optional gauges, two each side of the panel, shown by the vehicle's options.
        values.turboGauge = SmallGauge(group, Texts.GaugeTurbo, new Vector2(-PanelW * 0.5f - SmallRadius - 10f, 130f), faces, out values.turboNeedle);
        // The gauges stand outside the panel: x = -300 - 34 - 10 = -344 leaves 10 units between
        // the panel's edge and the rim. Heights 130 and 45 are 85 apart, and with a diameter of 68
        // that leaves 17 between the two.
        values.NOSGauge = SmallGauge(group, Texts.GaugeNos, new Vector2(-PanelW * 0.5f - SmallRadius - 10f, 45f), faces, out values.NoSNeedle);
        values.heatGauge = SmallGauge(group, Texts.GaugeHeat, new Vector2(PanelW * 0.5f + SmallRadius + 10f, 130f), faces, out values.heatNeedle);
        values.fuelGauge = SmallGauge(group, Texts.GaugeFuel, new Vector2(PanelW * 0.5f + SmallRadius + 10f, 45f), faces, out values.fuelNeedle);

        BuildGearLever(group);
    }

    /// <summary>
    /// Returns the dial's rectangle so that ticks, needle and labels can be placed from its centre.
    /// The face goes on the tint list, but the rim does not and keeps its colour.
    /// </summary>
    static UiRect Dial(UiRect parent, string name, Vector2 centre, float radius, List<Image?> faces)
    {
        var r = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, new Vector2(radius * 2f, radius * 2f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        var face = r.SceneObject.Add<Image>();
        face.Sprite = UiResources.Sprites.Circle;
        face.Color = Face;
        face.RaycastTarget = false;
        faces.Add(face);
        // Anchors from zero to one with no offset stretch the rim over the whole dial, so it
        // follows the radius without a size of its own.
        var ring = Rect("Rim", r, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ri = ring.SceneObject.Add<Image>();
        ri.Sprite = UiResources.Sprites.Ring;
        ri.Color = Rim;
        ri.RaycastTarget = false;
        return r;
    }

    /// <summary>Tick marks every <paramref name="step"/> and numbers every <paramref name="numberStep"/> along a dial.</summary>
    static void Ticks(UiRect dial, float radius, float rest, float max, float step, float numberStep, float degreesPerUnit, float numberScale = 1f)
    {
        // Step must be above zero, or the loop would not end. The added 0.01 keeps the last tick
        // if repeated float addition lands slightly past max.
        for (float v = 0f; v <= max + 0.01f; v += step)
        {
            // Turns the value into an angle counter-clockwise from straight up, which is why x
            // takes the negative sine. Rest 90 with value 0 gives (-1, 0), straight left; larger
            // values lower the angle and so move clockwise.
            float a = (rest - v * degreesPerUnit) * (MathF.PI / 180f);
            var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            var tick = Rect("Tick", dial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), dir * (radius - 9f), new Vector2(2f, 9f));
            tick.Pivot = new Vector2(0.5f, 0.5f);
            tick.LocalEulerAngles = new Vector3(0f, 0f, rest - v * degreesPerUnit);
            var ti = tick.SceneObject.Add<Image>();
            ti.Color = Rim;
            ti.RaycastTarget = false;
            // Skips the number unless v is a whole multiple of numberStep, within a hundredth. On
            // the speed dial 80 / 40 = 2 is numbered, while 60 / 40 = 1.5 is half a step from a
            // whole number and gets a tick only.
            if (MathF.Abs(v / numberStep - MathF.Round(v / numberStep)) > 0.01f) continue;
            var n = Rect("Number", dial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), dir * (radius - 26f), new Vector2(34f, 14f));
            n.Pivot = new Vector2(0.5f, 0.5f);
            var label = n.SceneObject.Add<TextLabel>();
            label.Text = ((int)MathF.Round(v * numberScale)).ToString();
            label.FontSize = 11;
            label.Alignment = TextAlignment.MiddleCenter;
            label.Color = Rim;
        }
    }

    /// <summary>A needle pivoting on the dial's centre: a fixed rest turn above a part the dashboard turns.</summary>
    static Transform Needle(UiRect dial, float length, float rest, float width)
    {
        // The fixed turn lives on this parent so that the child's own rotation is zero at rest.
        // Code that moves the needle can then set the child's angle from the value alone without
        // knowing where the scale begins.
        var restRect = Rect("Needle Rest", dial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        restRect.Pivot = new Vector2(0.5f, 0.5f);
        restRect.LocalEulerAngles = new Vector3(0f, 0f, rest);
        var needle = Rect("Needle", restRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, length));
        // The pivot lies 8 percent up the needle, leaving a short tail behind the centre. A needle
        // 76 long reaches about 70 outwards and 6 back.
        needle.Pivot = new Vector2(0.5f, 0.08f);
        var image = needle.SceneObject.Add<Image>();
        image.Color = NeedleColor;
        image.RaycastTarget = false;
        // The hub hangs on the dial, not on the needle, so it does not turn. It is created after
        // the needle so that it covers the pivot point.
        var hub = Rect("Hub", dial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12f, 12f));
        hub.Pivot = new Vector2(0.5f, 0.5f);
        var hi = hub.SceneObject.Add<Image>();
        hi.Sprite = UiResources.Sprites.Circle;
        hi.Color = Rim;
        hi.RaycastTarget = false;
        return needle;
    }

    /// <summary>
    /// Unlike Dial, this anchors to the parent's bottom middle, has no ticks, and hands back two
    /// things: the object to show or hide and, through the out parameter, the part to turn.
    /// </summary>
    static SceneObject SmallGauge(UiRect parent, string title, Vector2 at, List<Image?> faces, out Transform? needle)
    {
        var r = Rect(title + " Gauge", parent, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), at, new Vector2(SmallRadius * 2f, SmallRadius * 2f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        var face = r.SceneObject.Add<Image>();
        face.Sprite = UiResources.Sprites.Circle;
        face.Color = Face;
        face.RaycastTarget = false;
        faces.Add(face);
        var ring = Rect("Rim", r, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.Add<Image>();
        ring.Sprite = UiResources.Sprites.Ring;
        ring.Color = Rim;
        ring.RaycastTarget = false;
        Centered(r, new Vector2(0f, -SmallRadius * 0.5f), new Vector2(60f, 12f), 10).Text = title;
        needle = Needle(r, SmallRadius - 6f, SmallRest, 3f);
        // Starts hidden, so a vehicle without this equipment shows no empty gauge. The needle
        // reference stays valid while the gauge is inactive.
        r.SceneObject.SetActive(false);
        return r.SceneObject;
    }

    /// <summary>
    /// Nests a scrollbar inside a push button's rectangle. No dashboard field is filled here; the
    /// lever is tied to the rest only by its button type.
    /// </summary>
    static void BuildGearLever(UiRect group)
    {
        var r = Rect(Texts.ButtonGear, group, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-40f, 10f), new Vector2(44f, 150f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        var track = r.SceneObject.Add<Image>();
        track.Sprite = UiResources.Sprites.RoundedPanel;
        track.Type = ImageType.Sliced;
        track.SliceBorder = new Vector4(8f);
        track.Color = new Color(1f, 1f, 1f, 0.18f);
        // The lever's own button exists so clicks reach it; its type acts only through the scrollbar.
        var push = r.SceneObject.Add<PushButton>();
        push.Image = track;
        var lever = Rect("Lever", r, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Fully transparent, so it adds nothing to the picture and the track behind stays visible.
        lever.SceneObject.Add<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var bar = lever.SceneObject.Add<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.Size = 0.3f;
        // Three steps give the values 0, 0.5 and 1 from bottom to top. A handle of size 0.3 has
        // its centre at 0.15 + 0.7 * value, so at 0.15, 0.5 and 0.85, which are the heights of the
        // marks below. Changing the size or the number of steps means moving the marks as well.
        bar.NumberOfSteps = 3;
        var handle = Rect("Handle", lever, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var hi = handle.SceneObject.Add<Image>();
        hi.Sprite = UiResources.Sprites.RoundedPanel;
        hi.Type = ImageType.Sliced;
        hi.SliceBorder = new Vector4(8f);
        hi.Color = new Color(0.9f, 0.9f, 0.95f, 1f);
        bar.HandleRect = handle;
        // Begins at the bottom stop, beside the forward mark, without reporting a gear change.
        bar.SetValueSilently(0f);
        var marks = new[] { (Texts.GearLeverForward, 0.15f), (Texts.GearLeverNeutral, 0.5f), (Texts.GearLeverReverse, 0.85f) };
        foreach (var (text, y) in marks)
        {
            var m = Rect("Mark " + text, r, new Vector2(0f, y), new Vector2(0f, y), new Vector2(-16f, 0f), new Vector2(16f, 16f));
            m.Pivot = new Vector2(0.5f, 0.5f);
            var l = m.SceneObject.Add<TextLabel>();
            l.Text = text;
            l.FontSize = 13;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Rim;
        }
        // Added last, when the push button on the same object and the scrollbar beneath it already
        // exist.
        var button = r.SceneObject.Add<VHX_DashboardButton>();
        button._buttonType = VHX_DashboardButton.ButtonType.Gear;
    }

    // ---- on-screen driving controls ----

    static void BuildMobileControls(Transform root, VHX_DashboardCanvas dash)
    {
        // Stretched over the whole screen so that its children can anchor to either bottom corner.
        // It holds the controls of every kind, several of them in the same place; this method
        // builds them but does not choose which kind is shown.
        var group = Rect("Controller Buttons", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dash.controllerButtons = group.SceneObject;
        var mobile = group.SceneObject.Add<VHX_MobileControls>();

        mobile.leftButton = Pedal(group, Texts.MobileLeft, new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(100f, 100f));
        mobile.rightButton = Pedal(group, Texts.MobileRight, new Vector2(0f, 0f), new Vector2(130f, 20f), new Vector2(100f, 100f));
        mobile.gasButton = Pedal(group, Texts.MobileGas, new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(90f, 150f));
        // Shares the plain gas pedal's place and size and starts inactive, so move or resize the
        // two together.
        mobile.gradualGasButton = GradualPedal(group, new Vector2(-20f, 20f), new Vector2(90f, 150f));
        mobile.brakeButton = Pedal(group, Texts.MobileBrake, new Vector2(1f, 0f), new Vector2(-120f, 20f), new Vector2(90f, 110f));
        // The offsets are stacked by hand: brake at 20, height 110 and a gap of 10 give 140 here,
        // as gas at 20, height 150 and a gap of 10 give 180 for the boost button. A changed pedal
        // height must be carried over to the button above.
        mobile.handbrakeButton = Pedal(group, Texts.MobileHandbrake, new Vector2(1f, 0f), new Vector2(-120f, 140f), new Vector2(90f, 56f));
        mobile.NOSButton = Pedal(group, Texts.MobileBoost, new Vector2(1f, 0f), new Vector2(-20f, 180f), new Vector2(90f, 56f));
        // A second object in exactly the same spot as the boost button before it, held in a field
        // of its own; keep both positions equal.
        mobile.NOSButtonSteeringWheel = Pedal(group, Texts.MobileBoost, new Vector2(1f, 0f), new Vector2(-20f, 180f), new Vector2(90f, 56f));

        // The wheel: a ring with spokes on a group of its own, which it needs to show.
        var wheel = Rect("Steering Wheel", group, Vector2.Zero, Vector2.Zero, new Vector2(130f, 120f), new Vector2(200f, 200f));
        wheel.Pivot = new Vector2(0.5f, 0.5f);
        wheel.SceneObject.Add<UiGroup>();
        var wi = wheel.SceneObject.Add<Image>();
        wi.Sprite = UiResources.Sprites.Ring;
        wi.Color = new Color(1f, 1f, 1f, 0.55f);
        foreach (var angle in new[] { 0f, 120f, 240f })
        {
            var spoke = Rect("Spoke", wheel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 90f));
            // Pivot at the lower end, placed on the wheel's centre, so each turn of 120 degrees
            // swings a spoke outwards; 90 long, it ends 10 short of the wheel's edge.
            spoke.Pivot = new Vector2(0.5f, 0f);
            spoke.LocalEulerAngles = new Vector3(0f, 0f, angle);
            var si = spoke.SceneObject.Add<Image>();
            si.Color = new Color(1f, 1f, 1f, 0.45f);
            // Spokes, top mark and the joystick's knob ignore the pointer, so a press on them
            // reaches the wheel or the base, which carry the controlling component.
            si.RaycastTarget = false;
        }
        var top = Rect("Top Mark", wheel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(14f, 14f));
        top.Pivot = new Vector2(0.5f, 0.5f);
        var tm = top.SceneObject.Add<Image>();
        tm.Sprite = UiResources.Sprites.Circle;
        tm.Color = NeedleColor;
        tm.RaycastTarget = false;
        mobile.steeringWheel = wheel.SceneObject.Add<VHX_SteeringWheelController>();

        var stickBase = Rect("Joystick", group, Vector2.Zero, Vector2.Zero, new Vector2(130f, 110f), new Vector2(170f, 170f));
        stickBase.Pivot = new Vector2(0.5f, 0.5f);
        var bi = stickBase.SceneObject.Add<Image>();
        bi.Sprite = UiResources.Sprites.Circle;
        bi.Color = ControlColor;
        var knob = Rect("Knob", stickBase, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
        knob.Pivot = new Vector2(0.5f, 0.5f);
        var ki = knob.SceneObject.Add<Image>();
        ki.Sprite = UiResources.Sprites.Circle;
        ki.Color = new Color(1f, 1f, 1f, 0.7f);
        ki.RaycastTarget = false;
        var stick = stickBase.SceneObject.Add<VHX_UIJoystick>();
        // The joystick is given its base as the background and the knob as the handle; the knob is
        // a child of the base, so its position is measured from the base's centre.
        stick.backgroundSprite = stickBase;
        stick.handleSprite = knob;
        mobile.joystick = stick;
    }

    /// <summary>
    /// The anchor picks the screen corner and at is the offset from it, so pedals on the right have
    /// a negative x. The controller gets a push button and no slider, the reverse of GradualPedal.
    /// </summary>
    static VHX_UIController Pedal(UiRect parent, string text, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var r = Rect(text, parent, anchor, anchor, at, size);
        var image = r.SceneObject.Add<Image>();
        image.Sprite = UiResources.Sprites.RoundedPanel;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(UiSpriteSet.PanelBorder);
        image.Color = ControlColor;
        var push = r.SceneObject.Add<PushButton>();
        push.Image = image;
        push.PressedColor = new Color(0.6f, 1f, 0.6f, 1.6f);
        Label(r, text, 16, TextAlignment.MiddleCenter);
        var c = r.SceneObject.Add<VHX_UIController>();
        c.button = push;
        return c;
    }

    /// <summary>
    /// A gas pedal with a range: a vertical slider whose fill rises from the bottom, handed to the
    /// controller as its slider in place of a button. It is always anchored to the bottom right
    /// corner.
    /// </summary>
    static VHX_UIController GradualPedal(UiRect parent, Vector2 at, Vector2 size)
    {
        var r = Rect(Texts.MobileGas + " Slider", parent, new Vector2(1f, 0f), new Vector2(1f, 0f), at, size);
        var image = r.SceneObject.Add<Image>();
        image.Sprite = UiResources.Sprites.RoundedPanel;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(UiSpriteSet.PanelBorder);
        image.Color = ControlColor;
        var slider = r.SceneObject.Add<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        var fillArea = Rect("Fill Area", r, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fi = fill.SceneObject.Add<Image>();
        fi.Color = new Color(0.4f, 1f, 0.4f, 0.5f);
        // The fill lets presses through to the image on the slider's own object, which is the part
        // meant to be dragged.
        fi.RaycastTarget = false;
        slider.FillRect = fill;
        Label(r, Texts.MobileGas, 16, TextAlignment.MiddleCenter);
        var c = r.SceneObject.Add<VHX_UIController>();
        c.slider = slider;
        r.SceneObject.SetActive(false);
        return c;
    }

    // ---- customisation placeholder ----

    static void BuildCustomization(Transform root, VHX_DashboardCanvas dash)
    {
        // Occupies the same bottom middle spot as the gauges and starts hidden, so showing this
        // menu over visible gauges would cover part of them.
        var panel = Rect("Customization Menu", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(420f, 120f));
        panel.Pivot = new Vector2(0.5f, 0f);
        var bg = panel.SceneObject.Add<Image>();
        bg.Sprite = UiResources.Sprites.RoundedPanel;
        bg.Type = ImageType.Sliced;
        bg.SliceBorder = new Vector4(UiSpriteSet.PanelBorder);
        bg.Color = Panel;
        Centered(panel, new Vector2(0f, 25f), new Vector2(300f, 30f), 20).Text = Texts.DashboardCustomizeTitle;
        var back = DashButton(panel, VHX_DashboardButton.ButtonType.CustomizeOff, Texts.ButtonCustomizeOff, Vector2.Zero);
        // DashButton anchors to the top left corner, so the button is moved to the bottom middle
        // afterwards. The position is set last because it is measured from the new anchors and
        // pivot.
        var br = (UiRect)back.Transform;
        br.AnchorMin = br.AnchorMax = new Vector2(0.5f, 0f);
        br.Pivot = new Vector2(0.5f, 0f);
        br.AnchoredPosition = new Vector2(0f, 16f);
        panel.SceneObject.SetActive(false);
        dash.customizationMenu = panel.SceneObject;
    }

    // ---- telemetry ----

    static readonly string[] WheelSuffixes = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
    /// <summary>
    /// Each entry is both a row caption, with the underscore trimmed, and the first half of a field
    /// name: "RPM_" and "WheelFL" form RPM_WheelFL. The telemetry panel must have a public field
    /// for all 8 * 4 = 32 combinations.
    /// </summary>
    static readonly string[] WheelRows = { "RPM_", "Torque_", "Brake_", "Force_", "Angle_", "Sideways_", "Forward_", "GroundHit_" };
    /// <summary>
    /// Here the entry is the whole field name and also the caption, so the spelling and case must
    /// match the telemetry panel's public fields exactly.
    /// </summary>
    static readonly string[] LineRows = { "ABS", "ESP", "TCS", "speed", "engineRPM", "gear", "drivetrain", "angularVelocity", "controllable", "throttle", "steer", "brake", "handbrake", "clutch" };

    /// <summary>
    /// Builds a canvas of its own, laying rows downwards with a running y, and completes the list
    /// of tinted images. The canvas takes sort order 2 against the dashboard's 1, so the panel lies
    /// above it.
    /// </summary>
    static void BuildTelemetry(List<Image?> faces)
    {
        var root = SceneObject.CreateUi(Texts.TelemetryObject, null);
        var canvas = root.Add<Canvas>();
        canvas.SortOrder = 2;
        var scaler = root.Add<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceScreen;
        scaler.MaxScale = 3f;
        var telemetry = root.Add<VHX_TelemetryPanel>();

        const float w = 360f, rowH = 13f;
        // Must add up to what the rows below use: 36 for the title, 9 * 13 for the wheel header
        // and rows, 8 for a gap, 14 * 13 for the lines and 52 for the tint part, 395 in all. The
        // table lengths are counted in, so new rows stretch the panel by themselves.
        float h = 36f + (WheelRows.Length + 1) * rowH + 8f + LineRows.Length * rowH + 52f;
        var panel = Rect("Telemetry Panel", root.Transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -52f), new Vector2(w, h));
        panel.Pivot = new Vector2(1f, 1f);
        var bg = panel.SceneObject.Add<Image>();
        bg.Sprite = UiResources.Sprites.RoundedPanel;
        bg.Type = ImageType.Sliced;
        bg.SliceBorder = new Vector4(UiSpriteSet.PanelBorder);
        bg.Color = Panel;
        bg.RaycastTarget = false;
        faces.Add(bg);
        telemetry.mainPanel = panel.SceneObject;
        TopLabel(panel, Texts.TelemetryTitle, new Vector2(10f, -6f), new Vector2(w - 20f, 18f), 14);

        float y = -30f;
        const float nameW = 76f, colW = 68f;
        for (int c = 0; c < WheelSuffixes.Length; c++)
            TopLabel(panel, WheelSuffixes[c][5..], new Vector2(10f + nameW + c * colW, y), new Vector2(colW, rowH), 11);
        // Dropping the five letters of "Wheel" left FL, FR, RL and RR as headings; the columns
        // start at x = 86, 154, 222 and 290, and the last ends at 358 of the panel's 360.
        y -= rowH;
        var type = typeof(VHX_TelemetryPanel);
        foreach (var row in WheelRows)
        {
            TopLabel(panel, row.TrimEnd('_'), new Vector2(10f, y), new Vector2(nameW, rowH), 11);
            for (int c = 0; c < WheelSuffixes.Length; c++)
            {
                var label = TopLabel(panel, "", new Vector2(10f + nameW + c * colW, y), new Vector2(colW - 4f, rowH), 11);
                // Fields are found by name at run time, so renaming one in the telemetry panel
                // still compiles but makes this line throw while the interface is being built. The
                // field must also accept a TextLabel.
                type.GetField(row + WheelSuffixes[c])!.SetValue(telemetry, label);
            }
            y -= rowH;
        }
        y -= 8f;
        foreach (var name in LineRows)
        {
            TopLabel(panel, name, new Vector2(10f, y), new Vector2(130f, rowH), 11);
            type.GetField(name)!.SetValue(telemetry, TopLabel(panel, "", new Vector2(150f, y), new Vector2(w - 160f, rowH), 11));
            y -= rowH;
        }

        // The tint sliders colour the gauge faces and this panel.
        y -= 6f;
        TopLabel(panel, Texts.TelemetryTint, new Vector2(10f, y), new Vector2(w - 20f, rowH), 11);
        y -= rowH + 4f;
        var tint = root.Add<VHX_HUDTint>();
        tint.hudColor = Face;
        // The array is a copy taken now, when the gauge images and this panel's background are all
        // in the list.
        tint.huds = faces.ToArray();
        tint.hudColor_R = TintSlider(panel, new Vector2(10f, y), new Color(1f, 0.3f, 0.3f, 1f));
        // Sliders are 108 wide and 116 apart, so they start at 10, 126 and 242 and the last ends
        // at 350, leaving the same margin of 10 as on the left.
        tint.hudColor_G = TintSlider(panel, new Vector2(10f + 116f, y), new Color(0.3f, 1f, 0.3f, 1f));
        tint.hudColor_B = TintSlider(panel, new Vector2(10f + 232f, y), new Color(0.4f, 0.5f, 1f, 1f));
        // Only the panel is switched, not the root, so the telemetry and tint components stay
        // active and the tint keeps serving the gauges when telemetry is off. The setting is read
        // once, here.
        panel.SceneObject.SetActive(VHX_Core.Settings.useTelemetry);
    }

    /// <summary>
    /// A bare slider whose only moving part is the coloured fill. Its starting value is not set
    /// here, and the returned slider is linked to a colour channel by the field the caller stores
    /// it in.
    /// </summary>
    static Slider TintSlider(UiRect parent, Vector2 at, Color color)
    {
        var r = Rect("Tint", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), at, new Vector2(108f, 16f));
        r.SceneObject.Add<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var slider = r.SceneObject.Add<Slider>();
        var fill = Rect("Fill", r, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fi = fill.SceneObject.Add<Image>();
        fi.Color = color;
        fi.RaycastTarget = false;
        slider.FillRect = fill;
        return slider;
    }

    // ---- helpers ----

    static UiRect Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        UiRect.Create(name, parent, anchorMin, anchorMax, position, size);

    /// <summary>
    /// Stretches over the parent, so the caption stays aligned when the parent is resized, and may
    /// run past its edges where the text is too long.
    /// </summary>
    static TextLabel Label(UiRect parent, string text, int size, TextAlignment alignment)
    {
        var r = Rect("Label", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var label = r.SceneObject.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = Color.White;
        label.Overflow = HorizontalOverflow.Overflow;
        return label;
    }

    /// <summary>
    /// The offset runs from the parent's centre to the label's own centre, positive y upwards. The
    /// text is left unset: the caller writes fixed captions at once, and the readouts stay empty
    /// until the dashboard fills them.
    /// </summary>
    static TextLabel Centered(UiRect parent, Vector2 offset, Vector2 size, int fontSize)
    {
        var r = Rect("Label", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, size);
        r.Pivot = new Vector2(0.5f, 0.5f);
        var label = r.SceneObject.Add<TextLabel>();
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.Overflow = HorizontalOverflow.Overflow;
        return label;
    }

    /// <summary>
    /// Measured from the parent's top left corner with negative y going down, which suits the
    /// running y of the telemetry rows. An empty text makes a value cell to be filled later.
    /// </summary>
    static TextLabel TopLabel(UiRect parent, string text, Vector2 at, Vector2 size, int fontSize)
    {
        var r = Rect("Label", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), at, size);
        var label = r.SceneObject.Add<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Color = Color.White;
        label.Overflow = HorizontalOverflow.Overflow;
        return label;
    }
}
