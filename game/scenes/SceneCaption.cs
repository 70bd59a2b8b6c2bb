using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Scenes;

/// <summary>A line of help text in the top-left corner on a translucent panel, on a canvas of its own.</summary>
public static class SceneCaption
{
    /// <summary>Returns the canvas object, so a scene can put more of its interface on it.</summary>
    public static SceneObject Add(string text, Vector2 panelSize, int fontSize)
    {
        var hud = SceneObject.CreateUi("HUD", null);
        hud.Add<Canvas>();
        var panel = SceneObject.CreateUi("Panel", hud.Transform);
        var pr = (UiRect)panel.Transform;
        pr.AnchorMin = pr.AnchorMax = new Vector2(0, 1);
        pr.Pivot = new Vector2(0, 1);
        pr.AnchoredPosition = new Vector2(12, -12);
        pr.SizeDelta = panelSize;
        panel.Add<Image>().Color = new Color(0, 0, 0, 0.45f);
        var label = SceneObject.CreateUi("Caption", panel.Transform);
        var lr = (UiRect)label.Transform;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        lr.SizeDelta = new Vector2(-20, -12);
        var caption = label.Add<TextLabel>();
        caption.Text = text;
        caption.FontSize = fontSize;
        caption.Overflow = HorizontalOverflow.Overflow;
        caption.Color = Color.White;
        return hud;
    }
}
