namespace Sandbox.Engine.Addons.Ads;

/// <summary>
/// How the offline ad service behaves in this host, and what the game asked of it. Outcomes are read when
/// a call is answered (in a later frame), so a test may change them between the call and the answer.
/// </summary>
public sealed class AdFake
{
    readonly List<AdCall> calls = new();
    internal AdModule? module;

    /// <summary>What <see cref="AdService.IsSupported"/> reports; unsupported initialisation fails.</summary>
    public bool Supported = true;

    /// <summary>Set: initialisation fails with this error.</summary>
    public AdInitError? InitializeError;

    /// <summary>Set: every load fails with this error.</summary>
    public AdLoadError? LoadError;

    /// <summary>Set: every show fails with this error (after the checks of the service itself).</summary>
    public AdShowError? ShowError;

    /// <summary>The outcome of a show that runs its full time.</summary>
    public AdCompletion Completion = AdCompletion.Completed;

    /// <summary>Reports a click on the ad right after it starts.</summary>
    public bool ClickDuringShow;

    /// <summary>Unscaled seconds a show lasts; null: 2 s with a window, 0 headless.</summary>
    public float? ShowDuration;

    public IReadOnlyList<AdCall> Calls => calls;

    public void ClearCalls() => calls.Clear();

    internal void Record(AdCall c) => calls.Add(c);

    /// <summary>The player closes the ad being shown (it completes as skipped at the coming answer pass).</summary>
    public bool PressClose() => module is not null && module.RequestClose();

    /// <summary>The player clicks the ad being shown.</summary>
    public bool PressAd() => module is not null && module.RequestClick();
}
