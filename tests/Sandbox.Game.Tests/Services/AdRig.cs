using Sandbox.Engine.Core;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Tests.Services;

/// <summary>
/// Two small scenes for the ad pacing: a level with the paced restart and menu buttons, and a menu. The ad
/// host is made at start-up as the game's first scene makes it.
/// </summary>
internal static class AdRig
{
    public const string Level = "ad-level";
    public const string Menu = "ad-menu";

    public static Host NewHost(IEnumerable<KeyValuePair<string, SettingValue>>? stored = null, string first = Level)
    {
        var options = new HostOptions
        {
            Content = () =>
            {
                SceneList.Register(Level, BuildLevel);
                SceneList.Register(Menu, static () => AdsInitializer.Boot());
            },
            FirstScene = first,
            StoredSettings = new MemorySettingsBackend(stored ?? []),
        };
        return Host.Headless(options);
    }

    static void BuildLevel()
    {
        AdsInitializer.Boot();
        var o = new SceneObject("Buttons");
        var ads = o.Add<ZundoAds>();
        ads.menuScene = Menu;
        ads.restartBtn = Child(o, "Restart");
        ads.menuBtn = Child(o, "Menu");
        ads.restartBtnAds = Child(o, "Restart Ad");
        ads.menuBtnAds = Child(o, "Menu Ad");
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    public static ZundoAds Pacer => Scene.FindFirst<ZundoAds>()!;

    /// <summary>Which pair of buttons the level shows: true for the ones with an ad first.</summary>
    public static bool ShowsAdButtons()
    {
        var p = Pacer;
        Assert.Equal(!p.OffersAds, p.restartBtn!.ActiveSelf);
        Assert.Equal(!p.OffersAds, p.menuBtn!.ActiveSelf);
        Assert.Equal(p.OffersAds, p.restartBtnAds!.ActiveSelf);
        Assert.Equal(p.OffersAds, p.menuBtnAds!.ActiveSelf);
        return p.OffersAds;
    }

    public static string ActiveScene => Sandbox.Engine.Core.Scenes.Active.Name;
}
