using Sandbox.Engine.Addons.Ads;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Starts the ad service once, with the game identifier of the running platform, and has the interstitial
/// loader fetch the first ad when the service is ready. Identifiers the scene leaves empty come from the
/// stored settings.
/// </summary>
public sealed class AdsInitializer : Behaviour, IAdInitListener
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode = true;
    [NotCloned] public string gameId = "";
    public InterstitialAd? interstitialAd;

    /// <summary>The persistent ad host of the run, made once and only while ads are switched on.</summary>
    public static void Boot()
    {
        if (!AdSettings.Enabled || Scene.FindFirst<AdsInitializer>(includeInactive: true) is not null) return;
        var host = new SceneObject(Texts.AdsHost);
        World.KeepAcrossScenes(host);
        // The loader first: the initialiser hands it the service when that is ready.
        var loader = host.Add<InterstitialAd>();
        var init = host.Add<AdsInitializer>();
        init.interstitialAd = loader;
        init._testMode = AdSettings.TestMode;
        init.Begin();
    }

    protected override void OnCreate()
    {
        Resolve();
        // Made inside a scene build, creation comes after the builder set the loader.
        if (interstitialAd) Begin();
    }

    // Identifiers the scene left empty come from the stored settings.
    void Resolve()
    {
        if (string.IsNullOrEmpty(_androidGameId)) _androidGameId = AdSettings.AndroidGameId;
        if (string.IsNullOrEmpty(_iOSGameId)) _iOSGameId = AdSettings.IOSGameId;
        gameId = App.Platform == AppPlatform.IOS ? _iOSGameId : _androidGameId;
    }

    bool begun;

    /// <summary>Initialises the service (once per component).</summary>
    public void Begin()
    {
        if (begun) return;
        begun = true;
        Resolve();
        AdService.Initialize(gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        Log.Info(Texts.LogAdsInitialized);
        if (interstitialAd) interstitialAd!.LoadAd();
    }

    public void OnInitializationFailed(AdInitError error, string message)
    {
        string text = Texts.LogAdsInitFailed + error + Texts.LogAdsInitFailedMessage + message;
        Log.Once(text, LogLevel.Warning, text);
    }
}
