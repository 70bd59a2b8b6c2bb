using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Addons.Ads;

/// <summary>
/// Interstitial ads, answered offline. Every listener call comes in the routine pass of a later frame,
/// never inside the call. <see cref="Fake"/> sets the outcomes and records the calls.
/// </summary>
public static class AdService
{
    static AdModule? M
    {
        get
        {
            var m = EngineContext.Current.Modules.Get<AdModule>();
            if (m is null) Log.Once("ads:module", LogLevel.Error, "The ad service is not available in this host");
            return m;
        }
    }

    public static bool IsInitialized => M?.IsInitialized ?? false;

    public static bool IsSupported => M?.Fake.Supported ?? false;

    /// <summary>An ad is on screen (from its start until it completes).</summary>
    public static bool IsShowing => M?.IsShowing ?? false;

    /// <summary>Outcomes and the call record of the running host.</summary>
    public static AdFake Fake => M?.Fake ?? new AdFake();

    public static void Initialize(string gameId, bool testMode, IAdInitListener? listener) => M?.Initialize(gameId, testMode, listener);

    public static void Load(string placementId, IAdLoadListener? listener) => M?.Load(placementId, listener);

    public static void Show(string placementId, IAdShowListener? listener) => M?.Show(placementId, listener);

    /// <summary>
    /// For the pointer side: a press at a screen position (pixels, origin bottom-left) while an ad is up.
    /// True when the ad took it (the close box closes the ad, elsewhere it counts as a click on the ad).
    /// </summary>
    internal static bool ClickAt(Vector2 screenPosition) => EngineContext.CurrentOrNull?.Modules.Get<AdModule>()?.ClickAt(screenPosition) ?? false;
}
