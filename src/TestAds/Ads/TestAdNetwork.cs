using System.Globalization;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Ads;

/// <summary>
/// An ad network for development and tests that behaves like a real one: loads take a while, some bring an
/// ad, some fail with a message, some bring nothing; shown ads are drawn over the game and report their
/// impressions, clicks, openings, closings and earnings.
/// </summary>
/// <remarks>
/// <para>It runs on the engine's clock: as an overlay it takes one step at the start of every frame with that
/// frame's <see cref="Engine.DeltaTime"/>, so on the headless backend everything it does is repeatable.
/// Its random choices come from its own random source, seeded by the settings.</para>
/// <para>The banner is a strip of 320×50 design pixels at a window width of 500, scaled with the window width.
/// Interstitial and app-open ads are full-screen cards with a close button; the rewarded ad counts down
/// <see cref="TestAdSettings.RewardTime"/> seconds, grants its reward and then offers its close button.
/// A tap on an ad but not on its close button records a click; a click on the banner opens a full-screen
/// page of the ad. While anything full-screen is up, the game gets no taps.</para>
/// <para>Notifications go out during the step after the action that caused them (the step of a load's
/// completion time for loads); with <see cref="DeliveryThread.Other"/> they are handed to thread-pool
/// threads instead, in order per ad, each after a random delay of a few milliseconds.</para>
/// </remarks>
public sealed class TestAdNetwork : IAdNetwork, IOverlay
{
    /// <summary>The message of a show that the <see cref="TestAdSettings.ShowFail"/> share made fail.</summary>
    public const string ShowFailureMessage = "failed to show";

    /// <summary>The message of a banner load that brought no ad.</summary>
    public const string NoFillMessage = "No fill.";

    /// <summary>The label of every test ad.</summary>
    public const string Label = "Test ad";

    private const float DesignWidth = 500f;
    private const int FormatCount = 4;

    /// <summary>Slack for sums of frame times that should meet a due time exactly.</summary>
    private const double Epsilon = 1e-6;

    private static readonly string[] ErrorMessages =
    [
        "Internal error: the test network could not serve the request.",
        "Network error: the request timed out.",
        "Invalid request: the test network rejected it.",
    ];

    /// <summary>Longest a frame waits for notifications of other threads (see <see cref="DeliverWithinFrame"/>); a guard, not a pace.</summary>
    private static readonly TimeSpan DeliveryGuard = TimeSpan.FromSeconds(5);

    private readonly MainLoopQueue _mainLoop;
    private bool _lateLogged;
    private readonly Random _random;
    private readonly DeliveryTracker _tracker = new();
    private readonly DeliveryLane _networkLane;
    private readonly List<Scheduled> _scheduled = [];
    private readonly List<Scheduled> _dueNow = [];
    private readonly List<TestBannerView> _banners = [];
    private readonly int[] _loads = new int[FormatCount];
    private readonly int[] _shows = new int[FormatCount];
    private readonly int[] _showFailures = new int[FormatCount];
    private readonly int[] _clicks = new int[FormatCount];
    private List<(DeliveryLane Lane, Action Notify)> _outbox = [];
    private List<(DeliveryLane Lane, Action Notify)> _sending = [];
    private Screen? _screen;
    private double _now;
    private long _sequence;
    private long _steps;
    private bool _shutDown;

    public TestAdNetwork(TestAdSettings settings, MainLoopQueue mainLoop)
    {
        Settings = settings;
        _mainLoop = mainLoop;
        _random = new Random(settings.Seed);
        _networkLane = NewLane();
    }

    public TestAdSettings Settings { get; }

    public TestAdFaults Faults { get; } = new();

    public bool PauseAppInBackground { get; set; }

    /// <summary>The configuration given last, or null.</summary>
    public RequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>How often <see cref="Initialize"/> was called.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Seconds on the network's clock (the sum of the frames' times it has seen).</summary>
    public float Now => (float)_now;

    /// <summary>Banner views made so far.</summary>
    public int BannerViewsCreated { get; private set; }

    /// <summary>Banners on the screen now.</summary>
    public int VisibleBannerCount => _banners.Count(b => b.Visible);

    /// <summary>What covers the window now: the format of the full-screen ad (Banner: a banner's page), or null.</summary>
    public AdFormat? CoveringFormat => _screen?.Owner.Format;

    /// <summary>The covering ad offers its close button.</summary>
    public bool CanCloseCoveringAd => _screen?.Closable ?? false;

    /// <summary>Seconds the covering rewarded ad still counts down, or 0.</summary>
    public float RewardCountdown => _screen is { Reward: not null, RewardGiven: false } s ? (float)Math.Max(0, s.RewardAt - _now) : 0;

    /// <summary>Rewards handed out so far (a doubled reward counts twice).</summary>
    public int RewardsGranted { get; private set; }

    /// <summary>Notifications handed to other threads that have not run yet.</summary>
    public int PendingDeliveries => _tracker.InFlight;

    public int LoadCount(AdFormat format) => _loads[(int)format];

    /// <summary>Ads of a format that went on the screen.</summary>
    public int ShowCount(AdFormat format) => _shows[(int)format];

    public int ShowFailureCount(AdFormat format) => _showFailures[(int)format];

    public int ClickCount(AdFormat format) => _clicks[(int)format];

    // ----- the network -----

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequestConfiguration = configuration;
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCount++;
        Schedule(0, () => Emit(_networkLane, () => onComplete(new InitializationStatus(true, "test network ready"))));
    }

    public void RunOnMainLoop(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mainLoop.Enqueue(action);
    }

    public AdRequest NewAdRequest() => new();

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new TestBannerView(this, unitId ?? "", size, position);
        _banners.Add(banner);
        BannerViewsCreated++;
        return banner;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var ad = new TestInterstitialAd(this, unitId ?? "");
        StartLoad(ad, () => completion(ad, null), e => completion(null, e), () => completion(null, null));
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var ad = new TestRewardedAd(this, unitId ?? "");
        StartLoad(ad, () => completion(ad, null), e => completion(null, e), () => completion(null, null));
    }

    public void LoadAppOpen(string unitId, AdOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var ad = new TestAppOpenAd(this, unitId ?? "", orientation);
        StartLoad(ad, () => completion(ad, null), e => completion(null, e), () => completion(null, null));
    }

    // ----- driving it from tests -----

    /// <summary>Closes the covering ad as its close button would (a rewarded ad closed early grants nothing).</summary>
    public bool CloseCoveringAd()
    {
        if (_screen == null)
        {
            return false;
        }

        Close();
        return true;
    }

    /// <summary>Clicks the covering ad away from its close button.</summary>
    public bool ClickCoveringAd()
    {
        if (_screen == null)
        {
            return false;
        }

        Click(_screen.Owner);
        return true;
    }

    /// <summary>Clicks the first visible banner; its page opens unless something already covers the window.</summary>
    public bool ClickBanner()
    {
        var banner = _banners.FirstOrDefault(b => b.Visible);
        if (banner == null)
        {
            return false;
        }

        ClickBanner(banner);
        return true;
    }

    /// <summary>
    /// Set for headless runs, whose frames run as fast as they can: each frame's step then waits until the
    /// notifications it handed to other threads have run, so that they reach the game at a fixed point of the
    /// frame and a replay gives the same ad rhythm headless as in a window, where a frame lasts long enough for
    /// them. Has no effect with notifications on the main thread.
    /// </summary>
    public bool DeliverWithinFrame { get; set; }

    /// <summary>Blocks until every notification handed to another thread has run.</summary>
    public bool WaitUntilDelivered(TimeSpan timeout) => _tracker.WaitIdle(timeout);

    /// <summary>Stops the network: nothing more is delivered. Waits briefly for deliveries already running.</summary>
    public void Shutdown()
    {
        _shutDown = true;
        _tracker.Stop();
        _screen = null;
        _scheduled.Clear();
        _outbox.Clear();
        _tracker.WaitIdle(TimeSpan.FromSeconds(2));
    }

    // ----- layout -----

    /// <summary>Pixels per design pixel at a window width.</summary>
    public static float Scale(int screenWidth) => screenWidth / DesignWidth;

    /// <summary>Where a banner of that size sits on a window of that size.</summary>
    public static Rect BannerRect(AdSize size, AdPosition position, int screenWidth, int screenHeight)
    {
        var s = Scale(screenWidth);
        var w = size.Width * s;
        var h = size.Height * s;
        var y = position == AdPosition.Top ? 0 : screenHeight - h;
        return new Rect((screenWidth - w) / 2, y, w, h);
    }

    /// <summary>The card of a full-screen ad and its close button on a window of that size.</summary>
    public static (Rect Card, Rect Close) FullScreenLayout(int screenWidth, int screenHeight)
    {
        var s = Scale(screenWidth);
        var margin = 24 * s;
        var card = new Rect(margin, margin * 2, screenWidth - (2 * margin), screenHeight - (4 * margin));
        var size = 44 * s;
        var close = new Rect(card.xMax - size - (8 * s), card.y + (8 * s), size, size);
        return (card, close);
    }

    /// <summary>A layout rectangle moved into the main camera's picture, so ads stay off the black bars.</summary>
    private static Rect InView(Rect r, Rect view) => new(view.x + r.x, view.y + r.y, r.width, r.height);

    /// <summary>The main camera's picture in screen pixels (the whole screen without a camera).</summary>
    private static Rect View(Engine engine) =>
        engine.MainCamera?.PixelRect(engine.ScreenWidth, engine.ScreenHeight) ?? new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight);

    /// <summary>The strip of the first visible banner, or null.</summary>
    public Rect? VisibleBannerRect(int screenWidth, int screenHeight)
    {
        var banner = _banners.FirstOrDefault(b => b.Visible);
        return banner == null ? null : BannerRect(banner.Size, banner.Position, screenWidth, screenHeight);
    }

    // ----- the overlay -----

    /// <summary>
    /// A full-screen ad takes all of the frame's input: a click on its close button or Esc closes it (while the
    /// close button is offered), a click on its card is a click on the ad, and nothing reaches the game behind
    /// it. A visible banner takes the press and release on it.
    /// </summary>
    public OverlayInput HandleInput(Engine engine)
    {
        var taken = TakeInput(engine);

        // Here, before the frame's steps and its actions queued from other threads, every notification the step
        // handed to another thread has run: what it queued for the main loop is done in this very frame.
        if (DeliverWithinFrame && Settings.Thread == DeliveryThread.Other && !_tracker.WaitIdle(DeliveryGuard) && !_lateLogged)
        {
            _lateLogged = true;
            Log.Error($"ad network: notifications from other threads took longer than {DeliveryGuard.TotalSeconds:G} s; the frames go on without them");
        }

        return taken;
    }

    private OverlayInput TakeInput(Engine engine)
    {
        Step(engine.DeltaTime);
        var input = engine.Input;
        if (_screen != null)
        {
            var view = View(engine);
            var (card, close) = FullScreenLayout((int)view.width, (int)view.height);
            card = InView(card, view);
            close = InView(close, view);
            if (_screen.Closable && (input.WentDown(Key.Escape) || (input.PrimaryWentUp && close.Contains(input.PointerX, input.PointerY))))
            {
                Close();
                Flush();
            }
            else if (input.PrimaryWentUp && card.Contains(input.PointerX, input.PointerY))
            {
                Click(_screen.Owner);
                Flush();
            }

            return OverlayInput.Everything;
        }

        if (!input.PrimaryWentDown && !input.PrimaryWentUp)
        {
            return OverlayInput.None;
        }

        foreach (var banner in _banners)
        {
            if (!banner.Visible)
            {
                continue;
            }

            var bv = View(engine);
            var r = InView(BannerRect(banner.Size, banner.Position, (int)bv.width, (int)bv.height), bv);
            if (r.Contains(input.PointerX, input.PointerY))
            {
                if (input.PrimaryWentUp)
                {
                    ClickBanner(banner);
                    Flush();
                }

                return OverlayInput.Pointer;
            }
        }

        return OverlayInput.None;
    }

    public void AppendDrawCommands(Engine engine, RenderList list)
    {
        var view = View(engine);
        var w = (int)view.width;
        var h = (int)view.height;
        var s = Scale(w);
        foreach (var banner in _banners)
        {
            if (!banner.Visible)
            {
                continue;
            }

            var r = InView(BannerRect(banner.Size, banner.Position, w, h), view);
            Quad(list, r, new Colour(0.13f, 0.33f, 0.72f));
            Quad(list, new Rect(r.x, r.y, r.width, 2 * s), new Colour(0.9f, 0.75f, 0.2f));
            Text(list, r, Label, 18 * s, Colour.White);
        }

        if (_screen == null)
        {
            return;
        }

        var (card, close) = FullScreenLayout(w, h);
        card = InView(card, view);
        close = InView(close, view);
        Quad(list, view, new Colour(0, 0, 0, 0.7f));
        Quad(list, card, new Colour(0.96f, 0.96f, 0.98f));
        var dark = new Colour(0.12f, 0.12f, 0.16f);
        Text(list, new Rect(card.x, card.y + (60 * s), card.width, 40 * s), Label, 30 * s, dark);
        Text(list, new Rect(card.x, card.y + (110 * s), card.width, 30 * s), Title(_screen.Owner.Format), 20 * s, dark);
        if (_screen.Reward != null)
        {
            var line = _screen.RewardGiven
                ? "Reward granted"
                : string.Create(CultureInfo.InvariantCulture, $"Reward in {Math.Ceiling(Math.Max(0, _screen.RewardAt - _now)):0} s");
            Text(list, new Rect(card.x, card.y + (card.height / 2), card.width, 40 * s), line, 26 * s, dark);
        }

        if (_screen.Closable)
        {
            Quad(list, close, new Colour(0.25f, 0.25f, 0.3f));
            Text(list, close, "X", 26 * s, Colour.White);
        }
    }

    // ----- the network's step -----

    /// <summary>Advances the network's clock: completes what is due, counts down, closes on its own, sends notifications.</summary>
    public void Step(float deltaTime)
    {
        if (_shutDown)
        {
            return;
        }

        _now += Math.Max(0, deltaTime);
        _steps++;

        _dueNow.Clear();
        for (var i = _scheduled.Count - 1; i >= 0; i--)
        {
            if (_scheduled[i].Due <= _now + Epsilon)
            {
                _dueNow.Add(_scheduled[i]);
                _scheduled.RemoveAt(i);
            }
        }

        _dueNow.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var item in _dueNow)
        {
            item.Work();
        }

        _dueNow.Clear();

        var screen = _screen;
        if (screen != null)
        {
            if (screen.Reward != null && !screen.RewardGiven && _now >= screen.RewardAt - Epsilon)
            {
                GrantReward(screen);
            }

            if (Settings.AutoClose > 0 && screen.Closable && _now >= screen.ClosableAt + Settings.AutoClose - Epsilon)
            {
                Close();
            }
        }

        Flush();
    }

    // ----- inner workings, all on the main loop -----

    internal DeliveryLane NewLane() => new(_tracker);

    internal void OnDestroyed(TestAd ad)
    {
        if (_screen?.Owner == ad)
        {
            _screen = null;
        }

        if (ad is TestBannerView banner)
        {
            _banners.Remove(banner);
        }
    }

    internal void ShowFullScreen(TestFullScreenAd ad, Action<Reward>? onReward)
    {
        if (ad.IsDestroyed)
        {
            return;
        }

        string? problem = null;
        if (!ad.Loaded)
        {
            problem = "The ad is not loaded.";
        }
        else if (ad.Used)
        {
            problem = "The ad has already been shown.";
        }
        else if (_screen != null)
        {
            problem = "Another full-screen ad is showing.";
        }
        else if (_random.NextDouble() < Settings.ShowFail)
        {
            ad.Used = true;
            problem = ShowFailureMessage;
        }

        if (problem != null)
        {
            _showFailures[(int)ad.Format]++;
            var error = new AdError(problem);
            EmitEvent(ad, () => ad.RaiseFailedToShow(error));
            return;
        }

        ad.Used = true;
        _shows[(int)ad.Format]++;
        _screen = new Screen(ad, onReward, _now, onReward == null ? _now : _now + Settings.RewardTime);
        if (!Faults.CloseWithoutOpen)
        {
            EmitEvent(ad, ad.RaiseOpened);
        }

        EmitEvent(ad, ad.RaiseImpression);
        EmitEvent(ad, () => ad.RaisePaid(PaidValue));
    }

    internal void LoadBanner(TestBannerView banner)
    {
        if (banner.IsDestroyed)
        {
            return;
        }

        _loads[(int)AdFormat.Banner]++;
        var generation = ++banner.LoadGeneration;
        var outcome = Decide(banner.UnitId);
        Schedule(Settings.Latency, () =>
        {
            if (banner.IsDestroyed || generation != banner.LoadGeneration)
            {
                return;
            }

            if (outcome.Fill)
            {
                banner.HasAd = true;
                banner.ImpressionDone = false;
                EmitEvent(banner, banner.RaiseLoaded);
                if (banner.ShowRequested)
                {
                    ReportBannerImpression(banner);
                }
            }
            else
            {
                var error = outcome.Error ?? new AdError(NoFillMessage);
                EmitEvent(banner, () => banner.RaiseLoadFailed(error));
            }
        });
    }

    internal void ShowBanner(TestBannerView banner)
    {
        if (banner.IsDestroyed)
        {
            return;
        }

        banner.ShowRequested = true;
        if (banner.HasAd && !banner.ImpressionDone)
        {
            ReportBannerImpression(banner);
        }
    }

    private static AdValue PaidValue => new("USD", 1000);

    private static string Title(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.AppOpen => "App open",
        _ => "Advertiser page",
    };

    private static void Quad(RenderList list, Rect dest, Colour tint) =>
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Dest = dest, Tint = tint });

    private static void Text(RenderList list, Rect dest, string text, float size, Colour tint) =>
        list.Add(new DrawCommand { Kind = DrawKind.Text, Dest = dest, Text = text, FontSize = size, Tint = tint, Align = TextAlign.Center });

    private void ReportBannerImpression(TestBannerView banner)
    {
        banner.ImpressionDone = true;
        _shows[(int)AdFormat.Banner]++;
        EmitEvent(banner, banner.RaiseImpression);
        EmitEvent(banner, () => banner.RaisePaid(PaidValue));
    }

    private void ClickBanner(TestBannerView banner)
    {
        Click(banner);
        if (_screen == null)
        {
            _screen = new Screen(banner, null, _now, _now);
            EmitEvent(banner, banner.RaiseOpened);
        }
    }

    private void Click(TestAd ad)
    {
        _clicks[(int)ad.Format]++;
        EmitEvent(ad, ad.RaiseClicked);
    }

    private void Close()
    {
        var screen = _screen;
        if (screen == null)
        {
            return;
        }

        _screen = null;
        EmitEvent(screen.Owner, screen.Owner.RaiseClosed);
    }

    private void GrantReward(Screen screen)
    {
        screen.RewardGiven = true;
        screen.ClosableAt = screen.RewardAt;
        var onReward = screen.Reward!;
        var reward = new Reward(Settings.RewardAmount, "coins");
        var times = Faults.RewardTwice ? 2 : 1;
        for (var i = 0; i < times; i++)
        {
            RewardsGranted++;
            EmitEvent(screen.Owner, () => onReward(reward));
        }
    }

    private void StartLoad(TestFullScreenAd ad, Action filled, Action<AdError> failed, Action empty)
    {
        _loads[(int)ad.Format]++;
        var outcome = Decide(ad.UnitId);
        Schedule(Settings.Latency, () =>
        {
            if (outcome.Fill)
            {
                ad.Loaded = true;
                Emit(ad.Lane, filled);
            }
            else if (outcome.Error != null)
            {
                var error = outcome.Error;
                Emit(ad.Lane, () => failed(error));
            }
            else
            {
                Emit(ad.Lane, empty);
            }
        });
    }

    /// <summary>Decides at request time what a load brings: an error, an ad or nothing.</summary>
    private (bool Fill, AdError? Error) Decide(string unitId)
    {
        var errorRoll = _random.NextDouble();
        var fillRoll = _random.NextDouble();
        var message = ErrorMessages[_random.Next(ErrorMessages.Length)];
        if (string.IsNullOrWhiteSpace(unitId))
        {
            return (false, new AdError("Invalid request: the ad unit id is empty."));
        }

        if (errorRoll < Settings.Error)
        {
            return (false, new AdError(message));
        }

        return (fillRoll < Settings.Fill, null);
    }

    private void Schedule(float delay, Action work)
    {
        if (!_shutDown)
        {
            _scheduled.Add(new Scheduled(_now + Math.Max(0, delay), _sequence++, work));
        }
    }

    /// <summary>Queues an event of an ad; a destroyed ad reports nothing more.</summary>
    private void EmitEvent(TestAd ad, Action raise)
    {
        if (!ad.IsDestroyed)
        {
            Emit(ad.Lane, raise);
        }
    }

    private void Emit(DeliveryLane lane, Action notify)
    {
        if (!_shutDown)
        {
            _outbox.Add((lane, notify));
        }
    }

    /// <summary>Sends what was queued: at once on this thread, or to the ads' lanes on other threads.</summary>
    private void Flush()
    {
        if (_outbox.Count == 0 || _shutDown)
        {
            return;
        }

        if (Faults.BurstSteps > 1 && _steps % Faults.BurstSteps != 0)
        {
            return;
        }

        (_outbox, _sending) = (_sending, _outbox);
        foreach (var (lane, notify) in _sending)
        {
            if (Settings.Thread == DeliveryThread.Other)
            {
                lane.Post(notify, _random.Next(0, 4));
                continue;
            }

            if (_shutDown)
            {
                break;
            }

            try
            {
                notify();
            }
            catch (Exception ex)
            {
                Log.Error($"ad network: a notification handler failed: {ex.GetType().Name}: {ex.Message}");
            }
        }

        _sending.Clear();
    }

    private readonly record struct Scheduled(double Due, long Sequence, Action Work);

    /// <summary>The full-screen ad (or banner page) covering the window.</summary>
    private sealed class Screen
    {
        public Screen(TestAd owner, Action<Reward>? reward, double shownAt, double rewardAt)
        {
            Owner = owner;
            Reward = reward;
            RewardAt = rewardAt;
            ClosableAt = reward == null ? shownAt : double.PositiveInfinity;
        }

        public TestAd Owner { get; }

        public Action<Reward>? Reward { get; }

        public double RewardAt { get; }

        public bool RewardGiven { get; set; }

        public double ClosableAt { get; set; }

        public bool Closable => Reward == null || RewardGiven;
    }
}
