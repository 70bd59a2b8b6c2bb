/*
 * Imitates an ad network for a game: it takes initialise, load and show requests, reports results
 * to listeners and covers the screen while an ad runs. Public calls only record themselves and
 * join a queue; Pump later moves the older ones into a batch, answers them in call order, then
 * advances the running show. The answers share the init state, the set of loaded placements and
 * the show fields, so a show succeeds only after a successful initialise and load. Close and click
 * requests set flags that the same pass turns into listener calls. While showId is set,
 * AppendOverlays draws the placeholder, and its close box is the rectangle that ClickAt tests.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Addons.Ads;

/// <summary>
/// The offline ad service of one host. Calls are queued and answered in the routine pass of a later frame
/// (never inside the call), through a timed call that re-arms itself while work is pending; it runs at
/// time scale 0 as well, because a due-now timed call is due whatever the clock does. A show lasts its
/// duration in unscaled time and draws a full-screen placeholder with a close box meanwhile.
/// </summary>
internal sealed class AdModule : EngineModule, IOverlaySource
{
    /// <summary>
    /// Done is final: a later Initialize leaves it alone. Failed returns to Pending when Initialize
    /// is called again.
    /// </summary>
    enum InitState { None, Pending, Done, Failed }

    /// <summary>
    /// Frame is when the call was made, which Pump compares with the current frame. Listener is a
    /// plain object because each kind has its own interface; Answer casts it according to Kind.
    /// </summary>
    readonly record struct Queued(long Frame, AdCallKind Kind, string Id, object? Listener);

    /// <summary>Owns the answer pass's timed call; never attached to an object, so nothing can destroy it.</summary>
    sealed class Dispatcher : Behaviour { }

    readonly List<Queued> queue = new();
    /// <summary>
    /// The batch being answered. It is separate from queue because a listener may call Load or Show
    /// from its callback, which adds to queue while this list is being enumerated.
    /// </summary>
    readonly List<Queued> running = new();
    /// <summary>
    /// Placements ready to show, compared by exact case. As a set it holds one entry per id, so
    /// loading the same placement twice still allows only one show.
    /// </summary>
    readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    Dispatcher? dispatcher; // made on first use, so hosts without ads keep their object ids
    readonly Action pump;
    readonly UiDrawList overlay = new() { Name = "ad placeholder", SortOrder = int.MaxValue };
    /// <summary>
    /// True while a timed call to Pump is outstanding, so that many requests in one frame schedule
    /// a single pass.
    /// </summary>
    bool armed;
    InitState init;

    // The show in progress.
    string? showId;
    IAdShowListener? showListener;
    double showStart;
    float showDuration;
    bool closeRequested, clickRequested;

    public AdModule(EngineContext ctx) : base(ctx)
    {
        // Links the fake back to this module so that its PressClose and PressAd can reach the
        // running show.
        Fake.module = this;
        pump = Pump;
    }

    public AdFake Fake { get; } = new();

    public bool IsInitialized => init == InitState.Done;
    public bool IsShowing => showId is not null;
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    // ---- calls ----

    public void Initialize(string? gameId, bool testMode, IAdInitListener? listener)
    {
        // Recorded before any check, so calls that later fail appear in the record too; a null id
        // is stored as an empty string.
        Fake.Record(new AdCall(AdCallKind.Initialize, gameId ?? "", testMode, Context.Time.frameCount));
        // A repeated call after success must not make the service uninitialised while the answer
        // is waiting.
        if (init != InitState.Done) init = InitState.Pending;
        GameId = gameId; TestMode = testMode;
        Enqueue(AdCallKind.Initialize, gameId ?? "", listener);
    }

    public void Load(string? placementId, IAdLoadListener? listener)
    {
        Fake.Record(new AdCall(AdCallKind.Load, placementId ?? "", false, Context.Time.frameCount));
        Enqueue(AdCallKind.Load, placementId ?? "", listener);
    }

    public void Show(string? placementId, IAdShowListener? listener)
    {
        Fake.Record(new AdCall(AdCallKind.Show, placementId ?? "", false, Context.Time.frameCount));
        Enqueue(AdCallKind.Show, placementId ?? "", listener);
    }

    /// <summary>
    /// Only raises a flag; the show ends in UpdateShow on the next pass. Returns false when nothing
    /// is showing.
    /// </summary>
    public bool RequestClose()
    {
        if (showId is null) return false;
        closeRequested = true;
        Arm();
        return true;
    }

    public bool RequestClick()
    {
        if (showId is null) return false;
        clickRequested = true;
        Arm();
        return true;
    }

    /// <summary>A pointer press while an ad is up: the close box closes it, anywhere else is a click on the ad. Consumed either way.</summary>
    public bool ClickAt(Vector2 screen)
    {
        // False leaves the press to the UI and colliders; on true the pointer module claims it.
        if (showId is null) return false;
        if (CloseBox().Contains(screen)) RequestClose();
        else RequestClick();
        return true;
    }

    void Enqueue(AdCallKind kind, string id, object? listener)
    {
        queue.Add(new Queued(Context.Time.frameCount, kind, id, listener));
        Arm();
    }

    void Arm()
    {
        if (armed) return;
        armed = true;
        Context.Timed.Add(dispatcher ??= new Dispatcher(), pump, 0f);
    }

    // ---- answers (F7) ----

    void Pump()
    {
        // Cleared first, because Arm does nothing while it is set: neither a listener's new call
        // nor the re-arm at the end could schedule another pass.
        armed = false;
        long frame = Context.Time.frameCount;
        running.Clear();
        int keep = 0;
        // Splits the queue in place and keeps its order. At frame 10 with calls from frames 8, 9
        // and 10, the first two go to running, the third moves to index 0, keep is 1 and the two
        // leftover slots are removed.
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].Frame < frame) running.Add(queue[i]);
            else queue[keep++] = queue[i];
        }
        queue.RemoveRange(keep, queue.Count - keep);
        foreach (var q in running) Answer(q);
        running.Clear();
        // Runs after the answers, so a show with zero duration starts and completes in the same
        // pass.
        UpdateShow();
        // A running show needs further passes even with an empty queue, since its elapsed time is
        // checked only here.
        if (queue.Count > 0 || showId is not null) Arm();
    }

    /// <summary>
    /// Each answer sees the state left by the one before it, so Initialize, Load and Show made in
    /// that order in one frame can all succeed in one pass.
    /// </summary>
    void Answer(Queued q)
    {
        switch (q.Kind)
        {
            case AdCallKind.Initialize: AnswerInitialize(q.Id, q.Listener as IAdInitListener); break;
            case AdCallKind.Load: AnswerLoad(q.Id, q.Listener as IAdLoadListener); break;
            case AdCallKind.Show: AnswerShow(q.Id, q.Listener as IAdShowListener); break;
        }
    }

    void AnswerInitialize(string gameId, IAdInitListener? l)
    {
        AdInitError? error = null;
        string message = "";
        // Checked first, so once initialised a further call reports completion even with an empty
        // id or a configured error.
        if (init == InitState.Done) { }
        else if (!Fake.Supported) { error = AdInitError.InternalError; message = "Ads are not supported on this platform"; }
        else if (string.IsNullOrWhiteSpace(gameId)) { error = AdInitError.InvalidArgument; message = "The game id is empty"; }
        else if (Fake.InitializeError is { } e) { error = e; message = $"Initialisation failed ({e})"; }

        if (error is { } err)
        {
            init = InitState.Failed;
            if (l is not null) Call(() => l.OnInitializationFailed(err, message), "OnInitializationFailed");
            return;
        }
        // Set before the callback, so a listener that reads IsInitialized sees true.
        init = InitState.Done;
        if (l is not null) Call(l.OnInitializationComplete, "OnInitializationComplete");
    }

    void AnswerLoad(string id, IAdLoadListener? l)
    {
        AdLoadError? error = null;
        string message = "";
        // Covers a failed initialisation as well as one never requested or still pending.
        if (init != InitState.Done) { error = AdLoadError.InitializeFailed; message = "The ad service is not initialised"; }
        else if (string.IsNullOrWhiteSpace(id)) { error = AdLoadError.InvalidArgument; message = "The placement id is empty"; }
        else if (Fake.LoadError is { } e) { error = e; message = $"Loading failed ({e})"; }

        if (error is { } err)
        {
            if (l is not null) Call(() => l.OnAdFailedToLoad(id, err, message), "OnAdFailedToLoad");
            return;
        }
        loaded.Add(id);
        if (l is not null) Call(() => l.OnAdLoaded(id), "OnAdLoaded");
    }

    void AnswerShow(string id, IAdShowListener? l)
    {
        AdShowError? error = null;
        string message = "";
        // The first matching check decides the error. A failure leaves the loaded set untouched,
        // so a placement that was ready can be shown later without loading it again.
        if (init != InitState.Done) { error = AdShowError.NotInitialized; message = "The ad service is not initialised"; }
        else if (string.IsNullOrWhiteSpace(id)) { error = AdShowError.InvalidArgument; message = "The placement id is empty"; }
        else if (showId is not null) { error = AdShowError.AlreadyShowing; message = "An ad is already showing"; }
        else if (!loaded.Contains(id)) { error = AdShowError.NotReady; message = $"Placement '{id}' is not loaded"; }
        else if (Fake.ShowError is { } e) { error = e; message = $"Showing failed ({e})"; }

        if (error is { } err)
        {
            if (l is not null) Call(() => l.OnShowFailure(id, err, message), "OnShowFailure");
            return;
        }
        loaded.Remove(id); // an ad is shown once; load again for the next one
        showId = id;
        showListener = l;
        showStart = Context.Time.unscaledNow;
        float d = Fake.ShowDuration ?? (Context.Headless ? 0f : 2f);
        // Negative, NaN and infinite durations all become 0, so an infinite value ends the show at
        // once instead of keeping it up forever.
        showDuration = float.IsFinite(d) ? MathF.Max(0f, d) : 0f;
        // Both flags are set before OnShowStart, so a close or click requested inside that
        // callback survives and is handled by UpdateShow in this pass.
        closeRequested = false;
        clickRequested = Fake.ClickDuringShow;
        if (l is not null) Call(() => l.OnShowStart(id), "OnShowStart");
    }

    void UpdateShow()
    {
        if (showId is not { } id) return;
        var l = showListener;
        // Clicks are reported before the end is tested, so a click arriving in the last pass still
        // precedes OnShowComplete.
        if (clickRequested)
        {
            clickRequested = false;
            if (l is not null) Call(() => l.OnShowClick(id), "OnShowClick");
        }
        AdCompletion? end = null;
        // A close request wins over a show that has also run its full time. The small tolerance
        // absorbs rounding: 1.9999999999 s elapsed counts as a full 2 s.
        if (closeRequested) end = AdCompletion.Skipped;
        else if (Context.Time.unscaledNow - showStart >= showDuration - 1e-9) end = Fake.Completion;
        if (end is not { } how) return;
        // The show is cleared before the callback, so IsShowing is already false inside
        // OnShowComplete; the locals keep the id and listener for it.
        showId = null;
        showListener = null;
        closeRequested = false;
        if (l is not null) Call(() => l.OnShowComplete(id, how), "OnShowComplete");
    }

    void Call(Action a, string what) => Context.Guard(a, $"Ad listener {what}");

    // ---- placeholder ----

    /// <summary>The close control, top right of the screen (pixels, origin bottom-left).</summary>
    public RectF CloseBox()
    {
        float w = Context.ScreenWidth, h = Context.ScreenHeight;
        // Scales with the shorter side, with a floor of 24 pixels. At 1920 x 1080 the size is 75.6
        // and the margin 30.24, which puts the lower-left corner at (1814.16, 974.16).
        float size = MathF.Max(24f, MathF.Min(w, h) * 0.07f), margin = size * 0.4f;
        return new RectF(w - margin - size, h - margin - size, size, size);
    }

    public void AppendOverlays(List<UiDrawList> into)
    {
        if (showId is null) return;
        // One list is reused for each frame of the show, so it is emptied and rebuilt here. Shapes
        // are added back to front: backdrop, card, text or mark, progress bar, close box.
        overlay.Clear();
        float w = Context.ScreenWidth, h = Context.ScreenHeight;
        overlay.AddRect(new RectF(0, 0, w, h), new Color(0.04f, 0.04f, 0.06f, 0.97f));

        // A card with a blocky "AD" mark and a progress bar.
        var card = new RectF(w * 0.25f, h * 0.3f, w * 0.5f, h * 0.4f);
        overlay.AddRect(card, new Color(0.16f, 0.18f, 0.24f, 1f));
        if (Context.Modules.Get<UiModule>()?.Font is { } font)
        {
            Text(font, "ADVERTISEMENT", card, 0.62f, MathF.Max(12f, card.Height * 0.12f), new Color(0.95f, 0.95f, 0.97f, 1f));
            Text(font, TestMode ? "test ad - close it at the top right" : "close it at the top right", card, 0.36f,
                MathF.Max(10f, card.Height * 0.05f), new Color(0.7f, 0.72f, 0.78f, 1f));
        }
        else DrawMark(card);
        // A zero duration shows a full bar and avoids dividing by zero; 0.5 s into a 2 s show
        // gives 0.25.
        float t = showDuration <= 0f ? 1f : MathX.Clamp01((float)((Context.Time.unscaledNow - showStart) / showDuration));
        var bar = new RectF(card.X + card.Width * 0.1f, card.Y + card.Height * 0.1f, card.Width * 0.8f, MathF.Max(4f, card.Height * 0.04f));
        overlay.AddRect(bar, new Color(0.3f, 0.32f, 0.38f, 1f));
        overlay.AddRect(new RectF(bar.X, bar.Y, bar.Width * t, bar.Height), new Color(0.95f, 0.75f, 0.2f, 1f));

        var box = CloseBox();
        overlay.AddRect(box, new Color(0.9f, 0.9f, 0.9f, 1f));
        var c = box.Center;
        float arm = box.Width * 0.32f, thick = box.Width * 0.07f;
        // Two bars on opposite diagonals cross at the box's centre to form an X.
        Bar(c, new Vector2(1, 1), arm, thick, new Color(0.1f, 0.1f, 0.12f, 1f));
        Bar(c, new Vector2(1, -1), arm, thick, new Color(0.1f, 0.1f, 0.12f, 1f));
        into.Add(overlay);
    }

    readonly List<GlyphQuad> glyphs = new();

    /// <summary>One centred line of text with its middle at the given fraction of the card's height.</summary>
    void Text(BitmapFont font, string text, RectF card, float heightFraction, float size, Color color)
    {
        int px = (int)size;
        var box = new Vector2(card.Width, BitmapFont.LineHeight(px));
        font.Layout(text, px, box, TextAlignment.MiddleCenter, HorizontalOverflow.Overflow, glyphs);
        // Half the line height is subtracted to centre the line: a card at y 300 with height 400,
        // fraction 0.62 and a 20 pixel line gives 300 + 248 - 10 = 538.
        var origin = new Vector2(card.X, card.Y + card.Height * heightFraction - box.Y * 0.5f);
        foreach (var g in glyphs)
            overlay.AddRect(new RectF(origin.X + g.X, origin.Y + g.Y, g.Width, g.Height), color, font.Texture, g.UvMin, g.UvMax);
        overlay.Texts.Add(new UiTextRun(text, origin, px, color));
        glyphs.Clear();
    }

    void DrawMark(RectF card)
    {
        var ink = new Color(0.95f, 0.95f, 0.97f, 1f);
        // The letters are laid out on a grid of u-sized cells. They span 11 cells, from the A's
        // left leg at 0 to the D's bowl ending at 11, hence the shift of 5.5 cells to centre them
        // horizontally.
        float u = card.Height * 0.06f;
        float x0 = card.Center.X - 5.5f * u, y0 = card.Center.Y - 2.5f * u;
        void R(float x, float y, float ww, float hh) => overlay.AddRect(new RectF(x0 + x * u, y0 + y * u, ww * u, hh * u), ink);
        // A: two legs, top, crossbar.
        R(0, 0, 1, 6); R(4, 0, 1, 6); R(0, 5, 5, 1); R(0, 2.5f, 5, 1);
        // D: stem, top, bottom, bowl.
        R(6.5f, 0, 1, 6); R(6.5f, 5, 3.5f, 1); R(6.5f, 0, 3.5f, 1); R(10, 1, 1, 4);
    }

    void Bar(Vector2 c, Vector2 dir, float halfLength, float halfThickness, Color color)
    {
        // Normalised so that the diagonal (1, 1) gives the requested length, not about 1.41 times
        // it. The offset n is perpendicular to it, so half sizes of 10 and 2 make a 20 by 4 bar
        // around c.
        dir = Vector2.Normalize(dir);
        var n = new Vector2(-dir.Y, dir.X) * halfThickness;
        var a = dir * halfLength;
        overlay.AddQuad(new UiQuad
        {
            P0 = c - a - n, P1 = c + a - n, P2 = c + a + n, P3 = c - a + n,
            UvMin = Vector2.Zero, UvMax = Vector2.One, Color = color,
        });
    }
}
