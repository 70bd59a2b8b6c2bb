using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Steps through the cars on a selection screen and shows the current one's picture. The chosen position is
/// <see cref="carIndex"/>, shared by every selector and kept across scene changes; the level's spawner
/// reads it.
/// </summary>
public sealed class CarSelector : Behaviour
{
    static int selected;

    static CarSelector() => StaticReset.Register(static () => selected = 0);

    /// <summary>The chosen car, for the whole run of the game.</summary>
    public static int carIndex { get => selected; set => selected = value; }

    /// <summary>One picture per car, in the order of the spawner's templates.</summary>
    public Texture?[]? carIcons;
    /// <summary>Where the picture shows.</summary>
    public RawImage? displayImage;
    /// <summary>Size the image to the picture's own size.</summary>
    public bool setNativeSize;
    /// <summary>Optional: the cars' names, shown on <see cref="nameLabel"/>.</summary>
    public string[]? carNames;
    public TextLabel? nameLabel;

    protected override void OnStart() => ShowCurrent();

    public void NextCar()
    {
        int n = carIcons?.Length ?? 0;
        if (n == 0) return;
        carIndex = (Wrap(carIndex, n) + 1) % n;
        ShowCurrent();
    }

    public void PreviousCar()
    {
        int n = carIcons?.Length ?? 0;
        if (n == 0) return;
        int i = Wrap(carIndex, n);
        carIndex = i == 0 ? n - 1 : i - 1;
        ShowCurrent();
    }

    /// <summary>
    /// Shows the car at <see cref="carIndex"/>. An index left by a selector with a longer list is brought into
    /// this list first, so the car shown is the car chosen.
    /// </summary>
    public void ShowCurrent()
    {
        int n = carIcons?.Length ?? 0;
        if (n == 0) { Log.Once(Texts.LogCarIconsMissing, LogLevel.Warning, Texts.LogCarIconsMissing); return; }
        if (!displayImage) { Log.Once(Texts.LogCarImageMissing, LogLevel.Warning, Texts.LogCarImageMissing); return; }
        carIndex = Wrap(carIndex, n);
        displayImage!.Texture = carIcons![carIndex];
        if (setNativeSize) displayImage.SetNativeSize();
        if (nameLabel && carNames is { } names && carIndex < names.Length) nameLabel!.Text = names[carIndex];
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;
}
