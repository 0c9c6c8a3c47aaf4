/*
 * Drives the test ad network inside a headless engine for the ad tests. Tests act through Tap,
 * Frames and the Loaded methods, and the rig, hooked into the engine, feeds one queued pointer
 * action into each frame. Ad events arrive through Note, which stores text, thread and frame in a
 * locked list, as they may come from other threads. PointerProbe counts what is left of the
 * pointer input for the game after the overlay has had its turn.
 */
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Ads;

/// <summary>Counts the pointer edges the game side of the frame gets to see.</summary>
public sealed class PointerProbe : Component
{
    public int Releases { get; private set; }

    public int Presses { get; private set; }

    public override void Update()
    {
        var input = Engine!.Input;
        if (input.PrimaryWentDown)
        {
            Presses++;
        }

        if (input.PrimaryWentUp)
        {
            Releases++;
        }
    }
}

/// <summary>A headless engine with the test network as its overlay, a pointer probe and a record of notifications.</summary>
internal sealed class NetworkRig : IDisposable, IFrameHook
{
    /// <summary>
    /// Filled by Tap and emptied by BeforeSteps, one action a frame.
    /// </summary>
    private readonly Queue<Action<Engine>> _input = new();
    /// <summary>
    /// Guarded by locking the list itself, because notifications may be written by pool threads
    /// while a test reads.
    /// </summary>
    private readonly List<(string Text, int Thread, long Frame)> _events = [];

    public NetworkRig(string? settings = null, int width = 500, int height = 800)
    {
        Backend = new HeadlessBackend(width, height);
        Store = new MemoryPreferenceStore();
        // Without a window the tests see what is drawn through LastRenderList, so the list has to
        // be built.
        Engine = new Engine(Backend, Store) { BuildRenderListWhenHeadless = true };
        Network = new TestAdNetwork(TestAdSettings.Parse(settings), Engine.MainLoop);
        Engine.AddOverlay(Network);
        Engine.AddHook(this);
        Probe = Engine.CreateObject("probe").AddComponent<PointerProbe>();
        // The thread that builds the rig should also run its frames; tests compare the threads of
        // events with it.
        MainThread = Environment.CurrentManagedThreadId;
    }

    public HeadlessBackend Backend { get; }

    public MemoryPreferenceStore Store { get; }

    public Engine Engine { get; }

    public TestAdNetwork Network { get; }

    public PointerProbe Probe { get; }

    public int MainThread { get; }

    public List<string> Events
    {
        // Returns a copy made under the lock, so a test can walk through it while more events
        // arrive.
        get
        {
            lock (_events)
            {
                return _events.Select(e => e.Text).ToList();
            }
        }
    }

    public List<(string Text, int Thread, long Frame)> EventDetails
    {
        get
        {
            lock (_events)
            {
                return [.. _events];
            }
        }
    }

    public void Note(string text)
    {
        lock (_events)
        {
            _events.Add((text, Environment.CurrentManagedThreadId, Engine.FrameCount));
        }
    }

    /// <summary>Runs frames; with deliveries on other threads, waits for them after each frame.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.RunFrame();
            if (Network.Settings.Thread == DeliveryThread.Other)
            {
                // Waiting after each frame makes runs with pool threads repeatable: what a frame
                // sent out has arrived before the next one starts.
                Assert.True(Network.WaitUntilDelivered(TimeSpan.FromSeconds(10)), "deliveries did not finish");
            }
        }
    }

    /// <summary>
    /// Sixty frames make a second. Rounding keeps a product just below a whole number from losing a
    /// frame; 0.2 seconds give 12 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>Presses at a screen point in the next frame and releases there in the one after; runs both.</summary>
    public void Tap(float x, float y)
    {
        // Press and release are queued separately so that they fall into two frames, which is also
        // why two frames are run.
        _input.Enqueue(e => e.Input.PrimaryDown(x, y));
        _input.Enqueue(e => e.Input.PrimaryUp(x, y));
        Frames(2);
    }

    public void Tap(Graphics.Rect r) => Tap(r.x + (r.width / 2), r.y + (r.height / 2));

    /// <summary>Records every event of a full-screen ad as "name:Event".</summary>
    public void Record(IFullScreenAd ad, string name)
    {
        ad.FullScreenOpened += () => Note(name + ":Opened");
        ad.FullScreenClosed += () => Note(name + ":Closed");
        ad.ImpressionRecorded += () => Note(name + ":Impression");
        ad.Clicked += () => Note(name + ":Clicked");
        ad.FailedToShow += e => Note(name + ":FailedToShow " + e.Message);
        ad.Paid += v => Note($"{name}:Paid {v.CurrencyCode} {v.Value}");
    }

    public void Record(IBannerView banner, string name)
    {
        banner.Loaded += () => Note(name + ":Loaded");
        banner.LoadFailed += e => Note(name + ":LoadFailed " + e.Message);
        banner.ImpressionRecorded += () => Note(name + ":Impression");
        banner.Clicked += () => Note(name + ":Clicked");
        banner.FullScreenOpened += () => Note(name + ":Opened");
        banner.FullScreenClosed += () => Note(name + ":Closed");
        banner.Paid += v => Note($"{name}:Paid {v.CurrencyCode} {v.Value}");
    }

    /// <summary>Loads an interstitial and runs frames until its completion came; fails the test if none does.</summary>
    public IInterstitialAd LoadedInterstitial()
    {
        // A load may end without an ad, so a null result can't mean that it is still running; done
        // says that. It is written after result with Volatile, so a thread that sees done also
        // sees the ad.
        IInterstitialAd? result = null;
        var done = false;
        Network.LoadInterstitial("unit", Network.NewAdRequest(), (ad, _) =>
        {
            result = ad;
            Volatile.Write(ref done, true);
        });
        RunUntil(() => Volatile.Read(ref done));
        return result ?? throw new InvalidOperationException("the load brought no ad");
    }

    /// <summary>
    /// Waits in the same way as LoadedInterstitial and throws when the load ends without an ad.
    /// </summary>
    public IRewardedAd LoadedRewarded()
    {
        IRewardedAd? result = null;
        var done = false;
        Network.LoadRewarded("unit", Network.NewAdRequest(), (ad, _) =>
        {
            result = ad;
            Volatile.Write(ref done, true);
        });
        RunUntil(() => Volatile.Read(ref done));
        return result ?? throw new InvalidOperationException("the load brought no ad");
    }

    public IAppOpenAd LoadedAppOpen()
    {
        IAppOpenAd? result = null;
        var done = false;
        Network.LoadAppOpen("unit", AdOrientation.Portrait, Network.NewAdRequest(), (ad, _) =>
        {
            result = ad;
            Volatile.Write(ref done, true);
        });
        RunUntil(() => Volatile.Read(ref done));
        return result ?? throw new InvalidOperationException("the load brought no ad");
    }

    /// <summary>
    /// The default of 3600 frames is a minute of engine time. The condition is checked before each
    /// frame, so one that already holds runs none.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frames(1);
        }

        Assert.True(condition(), "the condition was not met in time");
    }

    public void BeforeSteps(Engine engine, long frame)
    {
        if (_input.Count > 0)
        {
            // Takes only one action, so a press and its release never share a frame.
            _input.Dequeue()(engine);
        }
    }

    public void AfterPresent(Engine engine, long frame)
    {
    }

    public void Dispose()
    {
        // The network is stopped first, while the engine it delivers through still exists.
        Network.Shutdown();
        Engine.Dispose();
        Store.Dispose();
        Backend.Dispose();
    }
}
