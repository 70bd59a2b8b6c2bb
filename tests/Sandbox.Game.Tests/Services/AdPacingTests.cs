/*
 * Checks when a level start offers the ad buttons, which calls then reach the ad service, and that
 * a failing service doesn't stop the buttons from changing the scene. Each test makes a headless
 * host through AdRig, loads the level or menu scene, runs a few frames so that the load takes
 * effect, then reads the buttons and the calls recorded by AdService.Fake. The pacer, the active
 * scene and the fake are all reached through static members, so a host has to be made before they
 * are read or set.
 */
using Sandbox.Engine.Addons.Ads;
using Sandbox.Engine.Core;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Services;

/// <summary>
/// The output helper only prints the runs and warnings; no assertion depends on it.
/// </summary>
public class AdPacingTests(ITestOutputHelper output)
{
    // How the player leaves each level start: 'r' restarts plainly, 'R' restarts with the ad button, 'm' goes
    // to the menu plainly and back, 'M' goes to the menu with the ad button and back.
    public static TheoryData<string, string, string> Runs => new()
    {
        // name, the leaves, what each start offers (p plain, a ads)
        { "second start offers the ad, using it starts afresh", "rRrR", "papap" },
        { "the menu's ad button resets the count too", "rMr", "papa" },
        { "leaving the ad start plainly offers plain buttons from then on", "rrrrr", "papppp" },
        { "a plain trip to the menu and back is a start like a restart", "mRm", "papa" },
        { "an ad used on the first start it is offered, every time", "rRrRrR", "papapap" },
    };

    /// <summary>
    /// Plays one row of Runs and compares the whole history of offers. With "rRrR" the first start
    /// is plain, the restart after it offers ads, using the ad gives a plain start again, and the
    /// next r and R repeat that, which makes "papap".
    /// </summary>
    [Theory, MemberData(nameof(Runs))]
    public void Level_starts_offer_the_ad_buttons_as_paced(string name, string leaves, string offers)
    {
        using var host = AdRig.NewHost();
        host.Frames(3);
        // The start made by the host itself is recorded before any leave, so the offers string is
        // one letter longer than the leaves string.
        var seen = new List<char> { AdRig.ShowsAdButtons() ? 'a' : 'p' };
        foreach (char leave in leaves)
        {
            // Looked up again in each round, because loading the level builds a new Buttons object
            // with a new ZundoAds on it.
            var pacer = AdRig.Pacer;
            // The ad buttons exist only on a start that offers them; pressing a hidden one is not possible.
            if (char.IsUpper(leave)) Assert.True(pacer.OffersAds, $"{name}: an ad button was used on a start that offers none");
            switch (leave)
            {
                case 'r': Sandbox.Engine.Core.Scenes.Load(AdRig.Level); break;
                case 'm': Sandbox.Engine.Core.Scenes.Load(AdRig.Menu); break;
                case 'R': pacer.restartWithsAdsMethods(); break;
                case 'M': pacer.menuWithAdsMethod(); break;
            }
            // A load lands in a later frame, so the scene name and the buttons may only be read
            // after these frames.
            host.Frames(3);
            // The menu scene has no ZundoAds, so there is nothing to record until the level is
            // loaded again. A trip to the menu therefore adds one letter, just as a restart does.
            if (char.ToLowerInvariant(leave) == 'm')
            {
                Assert.Equal(AdRig.Menu, AdRig.ActiveScene);
                Sandbox.Engine.Core.Scenes.Load(AdRig.Level);
                host.Frames(3);
            }
            Assert.Equal(AdRig.Level, AdRig.ActiveScene);
            seen.Add(AdRig.ShowsAdButtons() ? 'a' : 'p');
        }
        output.WriteLine($"{name}: {leaves} -> {new string(seen.ToArray())}");
        Assert.Equal(offers, new string(seen.ToArray()));
        // Only the capital leaves may show an ad: "rRrR" must give two Show calls and "rrrrr"
        // none.
        Assert.Equal(leaves.Count(char.IsUpper), AdService.Fake.Calls.Count(c => c.Kind == AdCallKind.Show));
    }

    [Fact]
    public void The_ad_is_shown_from_the_stored_placement_and_the_next_one_loads_when_it_completes()
    {
        // Only the placement is stored here. The game id is left out of the settings, so the
        // Initialize call must carry the default one.
        using var host = AdRig.NewHost([new(Texts.AdsAndroidPlacementKey, SettingValue.FromString("Placement_Test"))]);
        host.Frames(3);
        var calls = AdService.Fake.Calls;
        Assert.Equal(AdCallKind.Initialize, calls[0].Kind);
        Assert.Equal(Texts.AdsAndroidGameIdDefault, calls[0].Id);   // the desktop takes the Android identifiers
        Assert.True(calls[0].TestMode);
        Assert.Single(calls, c => c.Kind == AdCallKind.Load && c.Id == "Placement_Test");

        // This is the second start of the level, the one that offers the ad buttons.
        Sandbox.Engine.Core.Scenes.Load(AdRig.Level);
        host.Frames(3);
        // The show has to outlast the three frames run after the button is pressed and end within
        // the one second run further down; otherwise the checks during and after the ad would not
        // see different states.
        AdService.Fake.ShowDuration = 0.5f;
        AdRig.Pacer.restartWithsAdsMethods();
        host.Frame();
        // The level is not held up by the ad: it comes in the next frame, with the ad over it.
        Assert.Equal(AdRig.Level, AdRig.ActiveScene);
        host.Frames(2);
        Assert.True(AdService.IsShowing);
        // Still the single load from start-up: while the ad is showing, the next one must not have
        // been asked for.
        Assert.Single(AdService.Fake.Calls, c => c.Kind == AdCallKind.Load);
        host.RunFor(1f);
        Assert.False(AdService.IsShowing);
        // Completion of the show brings the second load, for the same stored placement.
        Assert.Equal(2, AdService.Fake.Calls.Count(c => c.Kind == AdCallKind.Load && c.Id == "Placement_Test"));
        Assert.Equal(1, ZundoAds.reklamSayisi);   // the start after the ad counted once
        Assert.Equal(0, host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Switched_off_ads_are_neither_started_nor_offered()
    {
        using var host = AdRig.NewHost([new(Texts.AdsEnabledKey, SettingValue.FromInt(0))]);
        host.Frames(3);
        // Four starts go past the second one, where the ad buttons would appear if ads were on.
        for (int i = 0; i < 4; i++)
        {
            Assert.False(AdRig.ShowsAdButtons());
            Sandbox.Engine.Core.Scenes.Load(AdRig.Level);
            host.Frames(3);
        }
        Assert.Empty(AdService.Fake.Calls);
        // BuildLevel calls AdsInitializer.Boot on each load, so finding no initializer, even among
        // inactive objects, shows that Boot itself makes nothing when ads are switched off.
        Assert.Null(Scene.FindFirst<AdsInitializer>(includeInactive: true));
    }

    [Fact]
    public void The_count_starts_afresh_in_every_run()
    {
        // The first host is left on its second start, with ads on offer, and is disposed at the
        // end of this block, before the second host is made. The count is a static field of
        // ZundoAds, so it does not go away with the scene objects.
        using (var first = AdRig.NewHost())
        {
            first.Frames(2);
            Sandbox.Engine.Core.Scenes.Load(AdRig.Level);
            first.Frames(2);
            Assert.True(AdRig.ShowsAdButtons());
        }
        using var second = AdRig.NewHost();
        second.Frames(2);
        Assert.False(AdRig.ShowsAdButtons());
    }

    /// <summary>
    /// The point at which the ad service fails. EmptyGameId is brought about through the stored
    /// settings, the other three through error fields on the fake.
    /// </summary>
    public enum Fault { InitError, EmptyGameId, LoadError, ShowError }

    [Theory]
    [InlineData(Fault.InitError, "Ads failed to initialise: AdBlockerDetected")]
    [InlineData(Fault.EmptyGameId, "Ads failed to initialise: InvalidArgument")]
    [InlineData(Fault.LoadError, "Ad failed to load: Interstitial_Android NoFill")]
    [InlineData(Fault.ShowError, "Ad failed to show: Interstitial_Android NoConnection")]
    public void A_failing_service_is_logged_once_and_the_ad_buttons_still_change_the_level(Fault fault, string logged)
    {
        var stored = fault == Fault.EmptyGameId ? new[] { new KeyValuePair<string, SettingValue>(Texts.AdsAndroidGameIdKey, SettingValue.FromString("")) } : [];
        // Begins in the menu so that no level start is counted before the rounds. The fake's
        // errors are set after the host is made but before its first frames, so that initialising
        // and the first load already meet them.
        using var host = AdRig.NewHost(stored, first: AdRig.Menu);
        switch (fault)
        {
            case Fault.InitError: AdService.Fake.InitializeError = AdInitError.AdBlockerDetected; break;
            case Fault.LoadError: AdService.Fake.LoadError = AdLoadError.NoFill; break;
            case Fault.ShowError: AdService.Fake.ShowError = AdShowError.NoConnection; break;
        }
        host.Frames(3);
        // Each round loads the level twice to reach the start that offers ads, then leaves by the
        // ad button. That resets the count even though no ad could be shown, so the next round
        // finds the same plain and ad starts.
        for (int round = 0; round < 3; round++)
        {
            Sandbox.Engine.Core.Scenes.Load(AdRig.Level);
            host.Frames(2);
            Sandbox.Engine.Core.Scenes.Load(AdRig.Level);
            host.Frames(2);
            Assert.True(AdRig.ShowsAdButtons());
            var before = Sandbox.Engine.Core.Scenes.Active;
            AdRig.Pacer.menuWithAdsMethod();
            host.Frames(3);
            Assert.Equal(AdRig.Menu, AdRig.ActiveScene);
            Assert.NotSame(before, Sandbox.Engine.Core.Scenes.Active);
        }
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
        foreach (var w in warnings) output.WriteLine(w);
        // Three rounds meet the same fault, yet the message may appear only once. The prefix match
        // leaves room for further text after it.
        Assert.Single(warnings, w => w.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        // Loading depends on a successful start, so after either initialising fault no Load call
        // may be made.
        if (fault is Fault.InitError or Fault.EmptyGameId)
            Assert.DoesNotContain(AdService.Fake.Calls, c => c.Kind == AdCallKind.Load);
        Assert.False(AdService.IsShowing);
    }
}
