using Sandbox.Engine.Addons.Ads;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Loads and shows one full-screen ad placement, and loads the next ad as soon as one has been shown, so an
/// ad is ready whenever the player next earns one. Failures are logged and the game goes on without the ad.
/// </summary>
public sealed class InterstitialAd : Behaviour, IAdLoadListener, IAdShowListener
{
    public string _androidAdUnitId = "";
    public string _iOsAdUnitId = "";
    [NotCloned] public string adUnitId = "";

    protected override void OnCreate() => Resolve();

    void Resolve()
    {
        if (string.IsNullOrEmpty(_androidAdUnitId)) _androidAdUnitId = AdSettings.AndroidPlacementId;
        if (string.IsNullOrEmpty(_iOsAdUnitId)) _iOsAdUnitId = AdSettings.IOSPlacementId;
        adUnitId = App.Platform == AppPlatform.IOS ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void LoadAd()
    {
        if (adUnitId.Length == 0) Resolve();
        Log.Info(Texts.LogAdLoading + adUnitId);
        AdService.Load(adUnitId, this);
    }

    /// <summary>Shows the placement; nothing when the player has switched ads off.</summary>
    public void ShowAd()
    {
        if (!AdSettings.Enabled) return;
        if (adUnitId.Length == 0) Resolve();
        Log.Info(Texts.LogAdShowing + adUnitId);
        AdService.Show(adUnitId, this);
    }

    public void OnAdLoaded(string placementId) { }

    public void OnAdFailedToLoad(string placementId, AdLoadError error, string message)
        => Once(Texts.LogAdLoadFailed + placementId + " " + error + Texts.LogAdsInitFailedMessage + message);

    public void OnShowFailure(string placementId, AdShowError error, string message)
        => Once(Texts.LogAdShowFailed + placementId + " " + error + Texts.LogAdsInitFailedMessage + message);

    public void OnShowStart(string placementId) { }

    public void OnShowClick(string placementId) { }

    public void OnShowComplete(string placementId, AdCompletion completion)
    {
        // The service may answer after the host was torn down or the component removed.
        if (!IsAlive) return;
        LoadAd();
    }

    static void Once(string text) => Log.Once(text, LogLevel.Warning, text);
}
