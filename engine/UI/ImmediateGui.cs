using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.UI;

internal readonly record struct GuiClick(Vector2 PressPosition, Vector2 ReleasePosition);

internal sealed partial class UiModule
{
    readonly UiDrawList guiList = new();
    readonly List<GuiClick> guiClicks = new();
    readonly List<bool> guiClickUsed = new();
    readonly List<GlyphQuad> guiGlyphs = new();
    /// <summary>Screen rectangles of the buttons of the last pass: presses arrive before this frame's pass draws them.</summary>
    readonly List<RectF> guiButtons = new();

    /// <summary>True when any other mouse button than the left was pressed this frame (wired to the input devices).</summary>
    public Func<bool>? OtherMouseButtonPressed { get; set; }

    public override void BeginImmediateGui()
    {
        guiList.Clear();
        guiButtons.Clear();
        guiClickUsed.Clear();
        for (int i = 0; i < guiClicks.Count; i++) guiClickUsed.Add(false);
    }

    /// <summary>Top-left, y-down rectangle to screen pixels (bottom-left, y up).</summary>
    RectF GuiToScreen(RectF r) => new(r.X, Context.ScreenHeight - r.Y - r.Height, r.Width, r.Height);

    bool InGuiPass(string what)
    {
        if (Context.Phase == FramePhase.Gui) return true;
        Log.Once("imgui-outside:" + what, LogLevel.Warning, $"ImmediateGui.{what} is only valid inside OnImmediateGui");
        return false;
    }

    internal bool GuiButton(RectF rect, string? label)
    {
        if (!InGuiPass("Button")) return false;
        var r = GuiToScreen(rect);
        guiButtons.Add(r);
        var mouse = FindPointer(MouseId);
        bool hover = mouse is not null && r.Contains(mouse.Position);
        bool held = false;
        foreach (var p in pointers) if (p.Down && p.GuiPressed && r.Contains(p.GuiPressPosition) && r.Contains(p.Position)) held = true;
        var bg = held ? new Color(0.32f, 0.34f, 0.4f, 0.95f) : hover ? new Color(0.26f, 0.28f, 0.34f, 0.95f) : new Color(0.18f, 0.19f, 0.23f, 0.9f);
        DrawPanel(r, bg);
        DrawGuiText(r, label, TextAlignment.MiddleCenter);
        for (int i = 0; i < guiClicks.Count && i < guiClickUsed.Count; i++)
        {
            if (guiClickUsed[i]) continue;
            var c = guiClicks[i];
            if (r.Contains(c.PressPosition) && r.Contains(c.ReleasePosition)) { guiClickUsed[i] = true; return true; }
        }
        return false;
    }

    /// <summary>Is the screen point on a button of the last immediate pass.</summary>
    bool OnGuiButton(Vector2 screen)
    {
        foreach (var r in guiButtons) if (r.Contains(screen)) return true;
        return false;
    }

    /// <summary>A right or middle press on a button is the interface's too, though only the left one clicks it.</summary>
    void TakeOtherMousePressOnGuiButton()
    {
        if (guiButtons.Count == 0 || FindPointer(MouseId) is not { TookPress: false } mouse || !OnGuiButton(mouse.Position)) return;
        bool pressed;
        try { pressed = OtherMouseButtonPressed?.Invoke() ?? false; }
        catch (Exception e) { Context.LogError($"UI mouse-button callback: {e.GetType().Name}: {e.Message}"); return; }
        if (pressed) TakePress(mouse);
    }

    internal void GuiLabel(RectF rect, string? text)
    {
        if (!InGuiPass("Label")) return;
        DrawGuiText(GuiToScreen(rect), text, TextAlignment.UpperLeft);
    }

    void DrawPanel(RectF r, Color c)
    {
        var sp = Sprites.RoundedPanel;
        float b = MathF.Min(6f, MathF.Min(r.Width, r.Height) * 0.5f);
        float tb = UiSpriteSet.PanelBorder;
        var tex = sp.Texture;
        float tw = tex.Width, th = tex.Height;
        Span<float> xs = stackalloc float[] { r.X, r.X + b, r.X + r.Width - b, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b, r.Y + r.Height - b, r.Y + r.Height };
        Span<float> us = stackalloc float[] { 0f, tb / tw, 1f - tb / tw, 1f };
        Span<float> vs = stackalloc float[] { 0f, tb / th, 1f - tb / th, 1f };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                    guiList.AddRect(new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), c, tex, new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
    }

    void DrawGuiText(RectF r, string? text, TextAlignment align)
    {
        if (string.IsNullOrEmpty(text)) return;
        const int size = 14;
        Font.Layout(text, size, r.Size, align, HorizontalOverflow.Wrap, guiGlyphs);
        var tex = Font.Texture;
        foreach (var g in guiGlyphs)
            guiList.AddRect(new RectF(r.X + g.X, r.Y + g.Y, g.Width, g.Height), Color.White, tex, g.UvMin, g.UvMax);
        guiList.Texts.Add(new UiTextRun(text, new Vector2(r.X, r.Y + r.Height), size, Color.White));
    }
}

/// <summary>
/// Quick panels drawn from code inside OnImmediateGui. Rectangles are pixels with the origin top-left
/// and y down (unlike the rest of the UI).
/// </summary>
public static class ImmediateGui
{
    static UiModule? M => EngineContext.CurrentOrNull?.Modules.Get<UiModule>();

    /// <summary>Draws a button; true in the frame a pointer was released inside it after being pressed inside it.</summary>
    public static bool Button(RectF rect, string label) => M?.GuiButton(rect, label) ?? false;

    public static void Label(RectF rect, string text) => M?.GuiLabel(rect, text);
}
