using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Scenes;

/// <summary>The quality switch, the music controls and the ad switch, as the menu and the pause panel show them.</summary>
public static class ServiceControls
{
    /// <summary>A button that steps the quality level and names it.</summary>
    public static (PushButton Button, QualitySwitch Switch) Quality(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The switch takes the click itself; the button gives it the hover tint and the keyboard row.
        var button = MenuKit.Button(parent, "Quality", Texts.QualityUnknown, anchor, position, size, static () => { }, 20);
        var quality = button.SceneObject.Add<QualitySwitch>();
        quality.CurrentFpsText = button.SceneObject.GetInChildren<TextLabel>(includeInactive: true);
        return (button, quality);
    }

    /// <summary>The music's own object: a flat source through the music group.</summary>
    public static SceneObject MusicObject()
    {
        var o = new SceneObject(Texts.MusicHost);
        var source = o.Add<SoundSource>();
        source.Output = MusicContent.Group;
        source.SpatialBlend = 0f;
        // Music goes on under the pause panel.
        source.IgnoreListenerPause = true;
        return o;
    }

    /// <summary>Mute, previous, volume and next in a row of the given width, starting at <paramref name="position"/> (its left end).</summary>
    public static (PushButton Mute, PushButton Previous, Slider Volume, PushButton Next) MusicRow(Transform parent, Vector2 anchor, Vector2 position, float width, float height)
    {
        float gap = 10f, mute = 96f, step = 56f;
        float slider = MathF.Max(40f, width - mute - 2 * step - 3 * gap);
        float x = position.X;
        var left = new Vector2(0f, anchor.Y);
        var muteButton = MenuKit.Button(parent, "Music Mute", Texts.MusicMute, anchor, new Vector2(x, position.Y), new Vector2(mute, height), static () => { }, 18);
        Pivot(muteButton, left);
        x += mute + gap;
        var previous = MenuKit.Button(parent, "Music Previous", Texts.MusicPrevious, anchor, new Vector2(x, position.Y), new Vector2(step, height), static () => { }, 18);
        Pivot(previous, left);
        x += step + gap;
        var volume = VolumeSlider(parent, anchor, new Vector2(x, position.Y), new Vector2(slider, height));
        x += slider + gap;
        var next = MenuKit.Button(parent, "Music Next", Texts.MusicNext, anchor, new Vector2(x, position.Y), new Vector2(step, height), static () => { }, 18);
        Pivot(next, left);
        return (muteButton, previous, volume, next);
    }

    static void Pivot(Component c, Vector2 pivot)
    {
        var r = (UiRect)c.Transform;
        r.Pivot = new Vector2(pivot.X, r.Pivot.Y);
    }

    static Slider VolumeSlider(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var track = MenuKit.Rect("Music Volume", parent, anchor, position, size);
        track.Pivot = new Vector2(0f, anchor.Y);
        var groove = MenuKit.Rect("Groove", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, 8f));
        groove.Pivot = new Vector2(0.5f, 0.5f);
        MenuKit.Panel(groove, new Color(1f, 1f, 1f, 0.25f)).RaycastTarget = false;
        // The whole row takes presses, so the slider is easy to catch.
        MenuKit.Panel(track, new Color(0f, 0f, 0f, 0.01f));
        var slider = track.SceneObject.Add<Slider>();
        var area = MenuKit.Rect("Handle Area", track, new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.SizeDelta = new Vector2(-16f, 0f);
        var handle = MenuKit.Rect("Handle", area, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(16f, size.Y * 0.7f));
        handle.Pivot = new Vector2(0.5f, 0.5f);
        MenuKit.Panel(handle, MenuKit.FocusColour).RaycastTarget = false;
        slider.HandleRect = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;
    }
}
