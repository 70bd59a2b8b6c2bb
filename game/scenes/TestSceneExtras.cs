/*
 * Adds two extras to a scene: a panel of controls and a looping hum computed sample by sample.
 * AddPanel builds the widgets by hand and connects their events to a TestPanel on the panel's own
 * object, which does the work when they are used. That work reaches beyond the panel, since
 * Time.Scale and the quality level are global; TestPanel puts the time scale back when it is
 * destroyed.
 */
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Scenes;

/// <summary>The test scene's control panel and its ambient sound.</summary>
public static class TestSceneExtras
{
    /// <summary>A panel at the bottom left: drop a crate, slow time down, pick the quality level.</summary>
    public static TestPanel AddPanel(Transform canvas, Transform dropNear)
    {
        // The controls need an event system to receive input. One is made if the scene has none,
        // and the search counts inactive ones so that a second is not added.
        if (Scene.FindFirst<UiEventSystem>(includeInactive: true) is null) new SceneObject("Event System").Add<UiEventSystem>();
        // The controls keep the left column; their names stand to their right.
        var panel = Rect("Controls", canvas, new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(412, 150));
        panel.SceneObject.Add<Image>().Color = new Color(0, 0, 0, 0.45f);
        // Created before the controls because their listeners are its methods.
        var logic = panel.SceneObject.Add<TestPanel>();
        logic.DropNear = dropNear;

        var drop = Rect("Drop Crate", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(388, 34));
        var dropImage = drop.SceneObject.Add<Image>();
        dropImage.Color = new Color(0.25f, 0.45f, 0.85f);
        var button = drop.SceneObject.Add<PushButton>();
        button.Image = dropImage;
        Label(drop, Texts.TestPanelDrop);
        button.OnClick.AddListener(logic.DropCrate);

        var speed = Rect("Time Scale", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -58), new Vector2(276, 24));
        speed.SceneObject.Add<Image>().Color = new Color(1, 1, 1, 0.2f);
        var slider = speed.SceneObject.Add<Slider>();
        // Narrower than the slider by the handle's width of 14, so the handle's centre travels 262
        // of the 276 units and its edges stay inside the track.
        var area = Rect("Handle Area", speed, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-14, 0));
        area.Pivot = new Vector2(0.5f, 0.5f);
        var handle = Rect("Handle", area, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 24));
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.SceneObject.Add<Image>().Color = Color.White;
        slider.HandleRect = handle;
        // The same limits as the clamp in SetTimeScale; change both together. The listener is
        // added after the starting value, so building the panel leaves the time scale alone.
        slider.MinValue = 0.2f;
        slider.MaxValue = 1f;
        slider.Value = 1f;
        slider.OnValueChanged.AddListener(logic.SetTimeScale);
        logic.SpeedSlider = slider;
        Label(Rect("Time Scale Label", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, -58), new Vector2(112, 24)), Texts.TestPanelTimeScale);

        var quality = Rect("Quality", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -100), new Vector2(276, 34));
        quality.SceneObject.Add<Image>().Color = new Color(0.2f, 0.2f, 0.25f);
        var dropdown = quality.SceneObject.Add<Dropdown>();
        dropdown.CaptionText = Label(quality, "");
        // Options go in before the value, which is an index into them. That index is also the
        // level SetQuality receives, so the names must stay in level order.
        dropdown.AddOptions(QualityLevels.Names);
        dropdown.SetValueSilently(QualityLevels.Current);
        dropdown.RefreshCaption();
        dropdown.OnValueChanged.AddListener(logic.SetQuality);
        logic.QualityDropdown = dropdown;
        Label(Rect("Quality Label", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, -100), new Vector2(112, 34)), Texts.TestPanelQuality);
        return logic;
    }

    /// <summary>A humming lamp: a looping positional sound whose loudness and pan follow the listener.</summary>
    public static SoundSource AddHum(Vector3 at, SceneObject listenerOn)
    {
        // Reuses a listener already on the object, so it does not end up with two.
        listenerOn.GetOrAdd<SoundListener>();
        var o = new SceneObject("Hum");
        o.Transform.Position = at;
        var source = o.Add<SoundSource>();
        source.Clip = Hum();
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        source.MaxDistance = 40f;
        source.Volume = 0.35f;
        source.PlayOnEnable = true;
        return source;
    }

    // A soft chord with a slow beat, one second long so it loops without a click.
    static SoundClip Hum()
    {
        const int rate = 48000;
        var samples = new float[rate];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)rate;
            // Swings between 0.5 and 1 twice a second. The chord's weights 0.5, 0.3 and 0.2 add up
            // to 1, so a sample cannot leave the range -1 to 1.
            double beat = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 2 * t);
            // The pitches 110, 165 and 220 and the beat of 2 are whole numbers of cycles a second,
            // so the end of the clip meets its start. A fractional pitch would click at the loop.
            samples[i] = (float)(beat * (0.5 * Math.Sin(2 * Math.PI * 110 * t) + 0.3 * Math.Sin(2 * Math.PI * 165 * t) + 0.2 * Math.Sin(2 * Math.PI * 220 * t)));
        }
        return SoundClip.Create(Texts.TestHumClip, samples, 1, rate)!;
    }

    static UiRect Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        UiRect.Create(name, parent, anchorMin, anchorMax, position, size);

    /// <summary>
    /// Stretches the text over its parent, 12 units narrower. It ignores the pointer, so a click on
    /// the words still reaches the control beneath.
    /// </summary>
    static TextLabel Label(Transform parent, string text)
    {
        var o = SceneObject.CreateUi("Label", parent);
        var r = (UiRect)o.Transform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = new Vector2(-12, 0);
        var label = o.Add<TextLabel>();
        label.Text = text;
        label.FontSize = 16;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.Alignment = TextAlignment.MiddleLeft;
        return label;
    }
}

/// <summary>What the test panel's controls do.</summary>
public sealed class TestPanel : Behaviour
{
    public Transform? DropNear;
    public Slider? SpeedSlider;
    public Dropdown? QualityDropdown;
    public int CratesDropped;

    public void DropCrate()
    {
        // Aims 6 ahead of the target and 5 above it: a kart at (7, 0.1, -9) facing +Z gets its
        // crate at (7, 5.1, -3). If the target is missing or destroyed, the crate falls from 5
        // above the origin.
        var at = DropNear is { IsAlive: true } t ? t.Position + t.Forward * 6f : Vector3.Zero;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = at + new Vector3(0, 5f, 0);
        crate.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        crate.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = new Color(0.7f, 0.5f, 0.3f) };
        crate.Add<BoxCollider>();
        crate.Add<RigidBody>().Mass = 30f;
        CratesDropped++;
    }

    /// <summary>
    /// The lower limit keeps time moving, whatever value a caller passes.
    /// </summary>
    public void SetTimeScale(float scale) => Time.Scale = MathX.Clamp(scale, 0.2f, 1f);

    public void SetQuality(int level) => QualityLevels.Set(level);

    /// <summary>
    /// The scale outlives this object, so without the reset the next scene could start in slow
    /// motion.
    /// </summary>
    protected override void OnDestroy() => Time.Scale = 1f;
}
