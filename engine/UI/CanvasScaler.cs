using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.UI;

/// <summary>
/// Scales the canvas on its object with the screen, so that a layout made for the reference resolution fits
/// whole on any screen: the scale is the smaller of the width and height ratios, kept within the limits.
/// The canvas's own scale factor is ignored while this is enabled.
/// </summary>
public sealed class CanvasScaler : Component
{
    [Editable] Vector2 referenceResolution = new(1280f, 720f);
    [Editable] float minScale = 0.25f;
    [Editable] float maxScale = 4f;

    /// <summary>The screen size the layout was made for (both sides above 0).</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0f && value.Y > 0f) { referenceResolution = value; Resync(); } }
    }

    /// <summary>The smallest scale used; below it the layout may not fit.</summary>
    public float MinScale { get => minScale; set { if (float.IsFinite(value) && value > 0f) { minScale = value; Resync(); } } }

    /// <summary>The largest scale used, so a huge screen does not get huge text.</summary>
    public float MaxScale { get => maxScale; set { if (float.IsFinite(value) && value > 0f) { maxScale = value; Resync(); } } }

    /// <summary>Canvas units × this = pixels on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float s = MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
        return Math.Clamp(s, MathF.Min(minScale, maxScale), maxScale);
    }

    protected internal override void OnEnable()
    {
        if (SceneObjectOrNull?.Get<Canvas>() is { } canvas) canvas.scaler = this;
        Resync();
    }

    protected internal override void OnDisable()
    {
        if (SceneObjectOrNull?.Get<Canvas>() is { } canvas && ReferenceEquals(canvas.scaler, this)) canvas.scaler = null;
        Resync();
    }

    void Resync() => (SceneObjectOrNull?.Transform as UiRect)?.SyncTree();
}
