using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Paces full-screen ads between level starts. Every second start of a level since the last ad offers
/// restart and menu buttons that show an ad first; the other starts offer the plain ones. The count is shared
/// by every level and lasts the whole run.
/// </summary>
public sealed class ZundoAds : Behaviour
{
    static int starts;

    static ZundoAds() => StaticReset.Register(static () => starts = 0);

    /// <summary>Starts of a level since the last ad (shared by all instances for the run).</summary>
    public static int reklamSayisi { get => starts; set => starts = value; }

    /// <summary>Shows the ad; when unset, the persistent loader of the run is used.</summary>
    public InterstitialAd? adloader;
    /// <summary>Optional: changes the level behind its loading panel; without one the level loads at once.</summary>
    public LevelManager? levels;
    public SceneObject? restartBtn, menuBtn, restartBtnAds, menuBtnAds;
    /// <summary>The scene the menu button goes to.</summary>
    public string menuScene = Texts.MenuSceneName;

    /// <summary>True when this start offers the ad-bearing buttons.</summary>
    public bool OffersAds { get; private set; }

    protected override void OnStart()
    {
        Show(false);
        // With ads switched off the count stands still, so switching them on later starts the pacing afresh.
        if (!AdSettings.Enabled) return;
        int read = reklamSayisi;
        reklamSayisi = read + 1;
        if (read == 1) Show(true);
    }

    void Show(bool ads)
    {
        OffersAds = ads;
        if (restartBtn) restartBtn!.SetActive(!ads);
        if (menuBtn) menuBtn!.SetActive(!ads);
        if (restartBtnAds) restartBtnAds!.SetActive(ads);
        if (menuBtnAds) menuBtnAds!.SetActive(ads);
    }

    public void restartWithsAdsMethods()
    {
        ShowAd();
        reklamSayisi = 0;
        if (levels) levels!.RestartLevel();
        else Sandbox.Engine.Core.Scenes.Load(Sandbox.Engine.Core.Scenes.Active.BuildIndex);
    }

    public void menuWithAdsMethod()
    {
        ShowAd();
        reklamSayisi = 0;
        if (levels) levels!.LevelGit(menuScene);
        else Sandbox.Engine.Core.Scenes.Load(menuScene);
    }

    // The level changes right after the request; the ad's answer comes to the persistent loader later.
    void ShowAd()
    {
        var loader = adloader ? adloader : Scene.FindFirst<InterstitialAd>();
        if (loader) loader!.ShowAd();
        else Log.Once(Texts.LogAdNoLoader, LogLevel.Info, Texts.LogAdNoLoader);
    }
}
