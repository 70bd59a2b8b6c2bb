namespace Sandbox.Engine.Addons.Ads;

public enum AdInitError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }

public enum AdLoadError { Unknown, InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }

public enum AdShowError { NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError, Unknown }

/// <summary>How a shown ad ended: watched to the end, closed early, or not known.</summary>
public enum AdCompletion { Completed, Skipped, Unknown }

public interface IAdInitListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdInitError error, string message);
}

public interface IAdLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, AdLoadError error, string message);
}

public interface IAdShowListener
{
    void OnShowFailure(string placementId, AdShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, AdCompletion completion);
}

public enum AdCallKind { Initialize, Load, Show }

/// <summary>One call the game made into the ad service: the game id or placement, and the frame.</summary>
public readonly record struct AdCall(AdCallKind Kind, string Id, bool TestMode, long Frame);
