/*
 * Drives the static AdService through initialising, loading, showing, clicking and closing,
 * against the scriptable AdService.Fake. A test first makes a host, because the service and its
 * fake belong to the current one, then scripts the fake, makes its calls and runs frames, since
 * answers arrive only while a frame runs. Journal is passed as the listener and turns callbacks
 * into lines of text, so a test compares a whole sequence, order included. Tests that need a
 * loaded placement start with Ready and then clear the lines it caused.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Ads;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Addons;

public class AdServiceTests
{
    /// <summary>Writes every listener call with the frame it came in.</summary>
    public sealed class Journal : IAdInitListener, IAdLoadListener, IAdShowListener
    {
        /// <summary>
        /// Note adds to Lines and Frames together, so equal indices belong together only until a
        /// test clears Lines; Frames is not cleared with it.
        /// </summary>
        public readonly List<string> Lines = new();
        public readonly List<long> Frames = new();
        /// <summary>
        /// Runs at the end of Note, still inside the service's callback, so a test can call the
        /// service again or throw from there. The line is recorded first and survives a throw.
        /// </summary>
        public Action<string>? After;

        void Note(string s) { Lines.Add(s); Frames.Add(Time.FrameCount); After?.Invoke(s); }

        public void OnInitializationComplete() => Note("init ok");
        /// <summary>
        /// The message is dropped here and in the other failure callbacks: the tests pin the error
        /// code, not its wording.
        /// </summary>
        public void OnInitializationFailed(AdInitError error, string message) => Note($"init failed {error}");
        public void OnAdLoaded(string placementId) => Note($"loaded {placementId}");
        public void OnAdFailedToLoad(string placementId, AdLoadError error, string message) => Note($"load failed {placementId} {error}");
        public void OnShowFailure(string placementId, AdShowError error, string message) => Note($"show failed {placementId} {error}");
        public void OnShowStart(string placementId) => Note($"start {placementId}");
        public void OnShowClick(string placementId) => Note($"click {placementId}");
        public void OnShowComplete(string placementId, AdCompletion completion) => Note($"complete {placementId} {completion}");
    }

    /// <summary>
    /// Both calls are made before the one frame that answers them, so the journal is left holding
    /// "init ok" and "loaded inter". Needs a current host whose fake has no error set; script
    /// failures after this call, not before.
    /// </summary>
    static void Ready(Host host, Journal j, string placement = "inter")
    {
        AdService.Initialize("game-1", true, j);
        AdService.Load(placement, j);
        host.Frame();
        Assert.True(AdService.IsInitialized);
    }

    [Fact]
    public void Initialize_load_and_show_answer_in_later_frames_never_inside_the_call()
    {
        using var host = Host.Headless();
        var j = new Journal();
        host.Frame();
        long callFrame = Time.FrameCount;
        AdService.Initialize("game-1", true, j);
        AdService.Load("inter", j);
        // A callback made inside either call would already have left a line here.
        Assert.Empty(j.Lines);
        Assert.False(AdService.IsInitialized);

        host.Frame();
        Assert.Equal(new[] { "init ok", "loaded inter" }, j.Lines);
        Assert.All(j.Frames, f => Assert.True(f > callFrame));

        // Show straight from inside a listener: still answered a frame later.
        j.After = s => { if (s == "loaded inter") AdService.Show("inter", j); };
        // Loading an already loaded placement is answered again, and that answer sets off the Show
        // in the hook. The first frame therefore has only the load line, and start and complete
        // come together in the second, as no ShowDuration is set.
        j.Lines.Clear();
        AdService.Load("inter", j);
        host.Frame();
        Assert.Equal(new[] { "loaded inter" }, j.Lines);
        host.Frame();
        Assert.Equal(new[] { "loaded inter", "start inter", "complete inter Completed" }, j.Lines);
        Assert.False(AdService.IsShowing);

        // The fake logs calls in the order made, including the Show issued from inside the
        // listener. Load and Show carry false for the test mode although Initialize was given
        // true.
        Assert.Equal(
            new[] { (AdCallKind.Initialize, "game-1", true), (AdCallKind.Load, "inter", false), (AdCallKind.Load, "inter", false), (AdCallKind.Show, "inter", false) },
            AdService.Fake.Calls.Select(c => (c.Kind, c.Id, c.TestMode)));
    }

    /// <summary>
    /// A row holds a name for the failure message, the fake's set-up, the call and the single line
    /// expected. Set-up and call are delegates so that they act on the host the test creates, not
    /// on whatever is current when the table is built.
    /// </summary>
    public static TheoryData<string, Action<AdFake>, Action<Journal>, string> Failures => new()
    {
        { "init error", f => f.InitializeError = AdInitError.AdBlockerDetected, j => AdService.Initialize("g", false, j), "init failed AdBlockerDetected" },
        { "unsupported", f => f.Supported = false, j => AdService.Initialize("g", false, j), "init failed InternalError" },
        { "empty game id", _ => { }, j => AdService.Initialize("", false, j), "init failed InvalidArgument" },
        { "load before init", _ => { }, j => AdService.Load("p", j), "load failed p InitializeFailed" },
        { "show before init", _ => { }, j => AdService.Show("p", j), "show failed p NotInitialized" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_before_initialisation_reach_the_listener(string name, Action<AdFake> setUp, Action<Journal> call, string expected)
    {
        using var host = Host.Headless();
        var j = new Journal();
        setUp(AdService.Fake);
        call(j);
        host.Frame();
        // SequenceEqual inside Assert.True lets the message carry the row's name and the lines
        // that really came.
        Assert.True(j.Lines.SequenceEqual(new[] { expected }), $"{name}: {string.Join(", ", j.Lines)}");
        Assert.False(AdService.IsInitialized);
    }

    /// <summary>
    /// Same layout as Failures, but run after Ready, so "inter" is loaded and "other" is not. The
    /// double space in "load failed  InvalidArgument" is the empty placement id between its two
    /// separators.
    /// </summary>
    public static TheoryData<string, Action<AdFake>, Action<Journal>, string> ReadyFailures => new()
    {
        { "no fill", f => f.LoadError = AdLoadError.NoFill, j => AdService.Load("other", j), "load failed other NoFill" },
        { "empty placement", _ => { }, j => AdService.Load("", j), "load failed  InvalidArgument" },
        { "not loaded", _ => { }, j => AdService.Show("other", j), "show failed other NotReady" },
        { "player error", f => f.ShowError = AdShowError.VideoPlayerError, j => AdService.Show("inter", j), "show failed inter VideoPlayerError" },
    };

    [Theory]
    [MemberData(nameof(ReadyFailures))]
    public void Failures_after_initialisation_reach_the_listener(string name, Action<AdFake> setUp, Action<Journal> call, string expected)
    {
        using var host = Host.Headless();
        var j = new Journal();
        Ready(host, j);
        // Drops the two lines from Ready, leaving only the answer under test.
        j.Lines.Clear();
        setUp(AdService.Fake);
        call(j);
        host.Frame();
        Assert.True(j.Lines.SequenceEqual(new[] { expected }), $"{name}: {string.Join(", ", j.Lines)}");
    }

    [Fact]
    public void A_shown_ad_must_be_loaded_again_and_a_second_show_while_one_runs_fails()
    {
        using var host = Host.Headless();
        var j = new Journal();
        // Without a lasting show the first ad would be over within its first frame, and the second
        // Show would have nothing to collide with.
        AdService.Fake.ShowDuration = 1f;
        Ready(host, j);
        AdService.Load("b", j);
        host.Frame();
        j.Lines.Clear();
        AdService.Show("inter", j);
        host.Frame();
        // "b" is loaded, so the running ad is the only ground for refusing it.
        AdService.Show("b", j);
        host.Frame();
        Assert.Equal(new[] { "start inter", "show failed b AlreadyShowing" }, j.Lines);

        host.RunUntil(() => !AdService.IsShowing, 200);
        j.Lines.Clear();
        // Nothing is showing now and "inter" was loaded once, so NotReady proves that a show uses
        // up its load.
        AdService.Show("inter", j);
        host.Frame();
        Assert.Equal(new[] { "show failed inter NotReady" }, j.Lines);
    }

    [Fact]
    public void Show_lasts_its_duration_in_unscaled_time_even_when_the_game_is_paused()
    {
        using var host = Host.Headless();
        var j = new Journal();
        Ready(host, j);
        AdService.Fake.ShowDuration = 1f;
        // Scaled time stands still from here on, so the ad can end only by unscaled time.
        Time.Scale = 0f;
        j.Lines.Clear();
        AdService.Show("inter", j);
        host.Frame(0.1f);
        Assert.True(AdService.IsShowing);
        host.Frames(8, 0.1f); // 0.8 s after the start
        Assert.Equal(new[] { "start inter" }, j.Lines);
        // Brings the show to about 1.1 s, a step beyond its 1 s, so the result does not hang on
        // how ten additions of 0.1 round.
        host.Frames(3, 0.1f);
        Assert.Equal(new[] { "start inter", "complete inter Completed" }, j.Lines);
        Assert.False(AdService.IsShowing);
    }

    [Fact]
    public void Placeholder_covers_the_screen_and_its_close_box_skips_the_ad()
    {
        using var host = Host.Headless();
        var ads = host.ctx.Modules.Get<AdModule>()!;
        var j = new Journal();
        Ready(host, j);
        // Far longer than the frames run here, so only the close box can end the ad.
        AdService.Fake.ShowDuration = 30f;
        j.Lines.Clear();
        AdService.Show("inter", j);

        var overlays = new List<UiDrawList>();
        ads.AppendOverlays(overlays);
        Assert.Empty(overlays); // not started yet
        host.Frame();
        ads.AppendOverlays(overlays);
        var list = Assert.Single(overlays);
        // The first quad is the background; P0 and P2 are its opposite corners and must span the
        // whole screen.
        var bg = list.Quads[0];
        Assert.Equal(Vector2.Zero, bg.P0);
        Assert.Equal(new Vector2(host.ctx.ScreenWidth, host.ctx.ScreenHeight), bg.P2);
        Assert.Contains(list.Texts, t => t.Text == "ADVERTISEMENT");
        Assert.All(list.Quads, q => Assert.True(q.P0.X >= 0 && q.P2.X <= host.ctx.ScreenWidth && q.P0.Y >= 0 && q.P2.Y <= host.ctx.ScreenHeight));

        var box = ads.CloseBox();
        Assert.True(box.Max.X <= host.ctx.ScreenWidth && box.Max.Y <= host.ctx.ScreenHeight && box.X > host.ctx.ScreenWidth / 2f);
        Assert.True(AdService.ClickAt(new Vector2(100, 100)));   // on the ad itself
        host.Frame();
        Assert.True(AdService.IsShowing);
        Assert.True(AdService.ClickAt(box.Center));
        host.Frame();
        // Two presses give one click line: the press on the close box ends the ad as Skipped and
        // does not count as a click.
        Assert.Equal(new[] { "start inter", "click inter", "complete inter Skipped" }, j.Lines);
        Assert.False(AdService.ClickAt(box.Center)); // nothing up: the press is not taken
        overlays.Clear();
        ads.AppendOverlays(overlays);
        Assert.Empty(overlays);
    }

    [Fact]
    public void Rendered_frames_carry_the_placeholder_on_top_while_the_ad_shows()
    {
        using var host = Host.Headless();
        var j = new Journal();
        Ready(host, j);
        AdService.Fake.ShowDuration = 0.5f;
        AdService.Show("inter", j);
        host.Frame();
        Assert.Contains(host.Render.LastFrame!.Overlays, o => o.Name == "ad placeholder");
        host.RunUntil(() => !AdService.IsShowing, 60);
        // One more frame after the end, so that LastFrame was drawn with no ad up.
        host.Frame();
        Assert.DoesNotContain(host.Render.LastFrame!.Overlays, o => o.Name == "ad placeholder");
    }

    [Fact]
    public void Scripted_click_and_close_and_a_throwing_listener_do_not_stop_the_flow()
    {
        using var host = Host.Headless();
        var j = new Journal();
        Ready(host, j);
        AdService.Fake.ClickDuringShow = true;
        AdService.Fake.ShowDuration = 10f;
        j.Lines.Clear();
        // Throws out of the start callback; the click and the completion must still be delivered
        // afterwards.
        j.After = s => { if (s.StartsWith("start")) throw new InvalidOperationException("listener bug"); };
        AdService.Show("inter", j);
        host.Frame();
        // PressClose tells whether there was an ad to close: true here, false once the ad is gone.
        Assert.True(AdService.Fake.PressClose());
        host.Frame();
        Assert.Equal(new[] { "start inter", "click inter", "complete inter Skipped" }, j.Lines);
        Assert.True(host.Log.Contains("listener bug", LogLevel.Error));
        Assert.False(AdService.Fake.PressClose());
    }

    [Fact]
    public void Each_host_has_its_own_ad_state()
    {
        using var a = Host.Headless();
        AdService.Fake.InitializeError = AdInitError.InternalError;
        // Creating the second host makes it current, so Fake now means its own, unscripted one;
        // MakeCurrent brings back the first with its error still set.
        using var b = Host.Headless();
        Assert.Null(AdService.Fake.InitializeError);
        a.MakeCurrent();
        Assert.Equal(AdInitError.InternalError, AdService.Fake.InitializeError);
    }

    [Fact]
    public void While_an_ad_shows_the_mouse_reaches_only_the_ad_and_escape_closes_it()
    {
        using var f = new Sandbox.Engine.Tests.UI.UiFixture();
        var host = f.Host;
        var ads = host.ctx.Modules.Get<AdModule>()!;
        var j = new Journal();
        Ready(host, j);
        AdService.Fake.ShowDuration = 30f;
        // Not answered until the next frame, after Lines is cleared, which is why "loaded second"
        // heads the expected lines.
        AdService.Load("second", j);
        j.Lines.Clear();
        var box = ads.CloseBox();
        // A game button right under the close box.
        var button = f.Element("pause", box.Center, new Vector2(80, 80)).Add<Sandbox.Engine.Tests.UI.ClickCounter>();

        AdService.Show("inter", j);
        // The ad must be up before the click, or the button beneath would receive it.
        host.Frame();
        host.Input.Mouse.MoveTo(box.Center);
        host.Input.Mouse.Click();
        host.Frame();
        Assert.Equal(new[] { "loaded second", "start inter", "complete inter Skipped" }, j.Lines);
        Assert.Equal(0, button.Clicks);

        AdService.Show("second", j);
        host.Frame();
        host.Input.Keyboard.Tap(Sandbox.Engine.Input.Key.Escape);
        host.Frame();
        Assert.Equal("complete second Skipped", j.Lines[^1]);

        // The pointer has not moved since the first click, so the same press at the same spot now
        // gets through.
        host.Input.Mouse.Click(); // no ad now: the button hears it
        host.Frame();
        Assert.Equal(1, button.Clicks);
    }
}
