using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Scenes;

/// <summary>A line of help text in the top-left corner on a translucent panel, on a canvas of its own.</summary>
public static class SceneCaption
{
    /// <summary>The screen size the scenes' interfaces are laid out for; other screens scale it whole.</summary>
    public static readonly Vector2 ReferenceScreen = new(1280f, 720f);

    const float Margin = 12f;
    static readonly Vector2 Padding = new(20f, 12f);

    /// <summary>
    /// The panel fits the text, wrapped where it would be wider than the reference screen. Returns the canvas
    /// object, so a scene can put more of its interface on it.
    /// </summary>
    public static SceneObject Add(string text, int fontSize)
    {
        var hud = SceneObject.CreateUi("HUD", null);
        hud.Add<Canvas>();
        // Scale only: the canvas is never smaller than the reference screen in canvas units, so what fits
        // there fits everywhere.
        var scaler = hud.Add<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceScreen;
        scaler.MaxScale = 3f;

        var panel = SceneObject.CreateUi("Panel", hud.Transform);
        var pr = (UiRect)panel.Transform;
        pr.AnchorMin = pr.AnchorMax = new Vector2(0, 1);
        pr.Pivot = new Vector2(0, 1);
        pr.AnchoredPosition = new Vector2(Margin, -Margin);
        pr.SizeDelta = PanelSize(text, fontSize);
        panel.Add<Image>().Color = new Color(0, 0, 0, 0.45f);
        var label = SceneObject.CreateUi("Caption", panel.Transform);
        var lr = (UiRect)label.Transform;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        lr.SizeDelta = -Padding;
        var caption = label.Add<TextLabel>();
        caption.Text = text;
        caption.FontSize = fontSize;
        caption.Overflow = HorizontalOverflow.Wrap;
        caption.Alignment = TextAlignment.MiddleLeft;
        caption.Color = Color.White;
        return hud;
    }

    /// <summary>The caption panel's size in canvas units for a text: its wrapped text plus the padding.</summary>
    public static Vector2 PanelSize(string text, int fontSize)
    {
        float widest = ReferenceScreen.X - 2f * Margin - Padding.X;
        var measured = BitmapFont.Measure(text, fontSize, widest, HorizontalOverflow.Wrap);
        // A hair wider than measured, so rounding in the layout never pushes the last word to a new line.
        return new Vector2(MathF.Ceiling(measured.X) + 1f, measured.Y) + Padding;
    }
}
