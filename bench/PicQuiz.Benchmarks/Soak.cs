using System.Diagnostics;
using System.Globalization;
using PicQuiz.Benchmarks.Rig;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Raylib;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Benchmarks;

/// <summary>
/// Long play: level changes through "ButtonNext" (and, after a category's last word, back from the level grid
/// into its first level), with the live texture count, the managed heap and the resident memory written after
/// every few changes. In a real window it also times every frame of every level change.
/// </summary>
public static class Soak
{
    /// <summary>
    /// The assets folder and packs folder that the options name: --content CxW plays made-up content of C
    /// categories of W words instead of the bundled content; --packs PxW adds P made-up word packs of W words,
    /// as a player's data directory holds them.
    /// </summary>
    public static (string Assets, string? Packs) ContentOptions(string[] args)
    {
        var content = JobOptions.String(args, "--content", "");
        var packs = JobOptions.String(args, "--packs", "");
        return (content.Length > 0 ? LargeContent.Folder(Size(content).A, Size(content).B) : BenchAssets.Repo,
            packs.Length > 0 ? MadePacks.Folder(Size(packs).A, Size(packs).B) : null);

        static (int A, int B) Size(string text)
        {
            var parts = text.Split('x');
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }

    public static int Run(string[] args)
    {
        var changes = JobOptions.Int(args, "--changes", 2000);
        var every = JobOptions.Int(args, "--every", 100);
        var window = args.Contains("--window");

        // By default the window runs uncapped (no frame limit, no wait for the display), so the time between two
        // frames is what the frame itself costs; --capped runs it as the game does (60 frames a second at most).
        var capped = args.Contains("--capped");
        var category = JobOptions.String(args, "--category", "Words_Database");

        // --wait-ahead starts the tour once the pictures decoded ahead of need are decoded, as they are for a player
        // who takes a second on the menu; by default the tour starts at once and outruns them.
        var waitAhead = args.Contains("--wait-ahead");

        var (assets, packs) = ContentOptions(args);

        IBackend? backend = null;
        if (window)
        {
            backend = new RaylibBackend(new RaylibOptions
            {
                Width = 500,
                Height = 800,
                Title = "PicQuiz soak",
                VSync = capped,
                TargetFps = capped ? 60 : 0,
                FontPath = Path.Combine(BenchAssets.Repo, "fonts", "Quicksand-Bold.ttf"),
            });
        }

        var clock = new FrameClock();
        // In a window the play starts on the menu and goes to the puzzle as a new player does, so the first visits
        // of each screen (fonts, pictures decoded and uploaded) are timed too; headless, it starts on the puzzle.
        using var rig = window
            ? GameRig.Open(Rig.Region.Menu, assets, seed: 7, backend: backend, packsFolder: packs)
            : GameRig.Open(Rig.Region.Puzzle, assets, category, 0, seed: 7, backend: backend, packsFolder: packs);
        rig.Store.SetString(SaveKeys.SelectedCategory, category);
        var player = new LevelPlayer(rig);
        var pictures = new PicturePeak(rig.Assets.Budget);
        rig.Engine.AddHook(pictures);
        if (window)
        {
            // As the game does once its first screen shows.
            var ahead = Task.Run(() => GameBoot.DecodeScreensAhead(rig.Assets));
            if (waitAhead)
            {
                while (!ahead.IsCompleted)
                {
                    rig.Step();
                }
            }

            rig.Engine.AddHook(clock);
            player.ChangeFrame = f => clock.InChange = f >= 0;
            clock.Where = () => string.Create(CultureInfo.InvariantCulture, $"change {player.Changes + 1}, level {GameRun.Of(rig.Engine).levelSelected}");
            player.Tour(category);
            clock.EndFirstVisits();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first visits (menu to category list to the grid of {category} to its first level{(waitAhead ? ", once the pictures ahead were decoded" : "")}): longest frame {clock.TakeChangeMax():F2} ms"));
        }

        Console.WriteLine($"soak: {changes} level changes on the {(window ? capped ? "window (capped at 60 frames a second)" : "window (uncapped)" : "headless")} backend, category {category}");
        Console.WriteLine("changes  live_textures  loaded_pictures  objects  managed_heap_MiB  rss_MiB  change_frame_max_ms");
        var samples = new List<Sample>();
        var startChanges = 0;
        while (player.Changes < changes)
        {
            player.NextLevel();
            if (player.Changes - startChanges >= every || player.Changes >= changes)
            {
                startChanges = player.Changes;
                var s = Sample.Take(rig, player.Changes, clock.TakeChangeMax());
                samples.Add(s);
                Console.WriteLine(s.ToString());

                // The sample's full collections ran between two frames: that gap is not a frame.
                clock.Skip();
            }
        }

        var verdict = Judge(samples, out var lines);
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"decoded pictures: at most {pictures.PeakMiB:F1} MiB after any frame, budget {rig.Assets.Budget.Bytes / 1048576.0:F0} MiB"));
        foreach (var l in lines)
        {
            Console.WriteLine(l);
        }

        if (player.Forced > 0)
        {
            Console.WriteLine($"note: {player.Forced} words were not solved by their tiles; their next-level button was switched on by hand");
        }

        if (window)
        {
            clock.Report(Console.Out);
        }

        Console.WriteLine(verdict ? "soak: flat" : "soak: GROWTH");
        backend?.Dispose();
        return 0;
    }

    /// <summary>
    /// Once the first quarter of the run is over, live textures must stay as they are and the managed heap and the
    /// resident memory within 5 % of where they stand then: the first level changes show some windows for the
    /// first time (their pictures are loaded and kept), compile the code of the reload path again at full speed
    /// and let the collector settle its budgets, which is a one-off rise, not growth. Both comparisons are printed.
    /// </summary>
    private static bool Judge(List<Sample> samples, out List<string> lines)
    {
        lines = [];
        if (samples.Count < 2)
        {
            lines.Add("too few samples to judge growth");
            return true;
        }

        var first = samples[0];
        var settled = samples[Math.Min(samples.Count - 1, Math.Max(1, samples.Count / 4))];
        var rest = samples.Where(s => s.Changes >= settled.Changes).ToList();
        var last = samples[^1];
        var textures = rest.All(s => s.LiveTextures == settled.LiveTextures);
        double Growth(Func<Sample, double> f, Sample from, IEnumerable<Sample> after) => (after.Max(f) - f(from)) / f(from);
        var heapFromFirst = Growth(s => s.HeapMiB, first, samples);
        var rssFromFirst = Growth(s => s.RssMiB, first, samples);
        var heapSettled = Growth(s => s.HeapMiB, settled, rest);
        var rssSettled = Growth(s => s.RssMiB, settled, rest);

        // Growth is judged on the end of the run: what leaks raises every later sample, while a passing peak (a
        // window's resident memory moves by several MiB with the renderer's buffers) leaves one of the last low.
        var tail = rest.TakeLast(3).ToList();
        var heapEnd = tail.Min(s => s.HeapMiB);
        var rssEnd = tail.Min(s => s.RssMiB);
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"live textures: {first.LiveTextures} at the first sample, {settled.LiveTextures} after {settled.Changes} changes, {last.LiveTextures} at the last ({(textures ? "constant since" : "CHANGED after")} {settled.Changes} changes)"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"managed heap: {first.HeapMiB:F2} MiB at the first sample, {settled.HeapMiB:F2} after {settled.Changes} changes, {last.HeapMiB:F2} at the last; highest {heapFromFirst * 100:+0.0;-0.0} % over the first sample, {heapSettled * 100:+0.0;-0.0} % over the settled one; lowest of the last three {(heapEnd - settled.HeapMiB) / settled.HeapMiB * 100:+0.0;-0.0} % over the settled one"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"resident memory: {first.RssMiB:F1} MiB at the first sample, {settled.RssMiB:F1} after {settled.Changes} changes, {last.RssMiB:F1} at the last; highest {rssFromFirst * 100:+0.0;-0.0} % over the first sample, {rssSettled * 100:+0.0;-0.0} % over the settled one; lowest of the last three {(rssEnd - settled.RssMiB) / settled.RssMiB * 100:+0.0;-0.0} % over the settled one; peak {ProcMemory.PeakMiB():F1}"));

        // Growth is a rise of more than 5 % over the settled sample; for the managed heap, of more than 1 MiB too:
        // a heap of a few MiB moves by a few hundred KiB with what the screen holds at the sample.
        var heapRise = heapEnd - settled.HeapMiB;
        return textures && (heapRise <= settled.HeapMiB * 0.05 || heapRise <= 1) && rssEnd <= settled.RssMiB * 1.05;
    }

    private sealed record Sample(int Changes, int LiveTextures, int LoadedPictures, int Objects, double HeapMiB, double RssMiB, double ChangeFrameMaxMs)
    {
        public static Sample Take(GameRig rig, int changes, double changeMax)
        {
            // The headless backend keeps a record of every sound played, for tests; it is not the game's memory.
            rig.Engine.SoundsPlayed.Clear();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return new Sample(
                changes,
                Texture.LiveCount,
                rig.Assets.LoadedPictureCount,
                rig.Engine.Objects.Count,
                GC.GetTotalMemory(false) / 1048576.0,
                ProcMemory.ResidentMiB(),
                changeMax);
        }

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Changes,7}  {LiveTextures,13}  {LoadedPictures,15}  {Objects,7}  {HeapMiB,16:F2}  {RssMiB,7:F1}  {ChangeFrameMaxMs,19:F2}");
    }
}

/// <summary>The most the decoded pictures took after any frame.</summary>
public sealed class PicturePeak(PictureBudget budget) : IFrameHook
{
    private long _peak;

    public double PeakMiB => _peak / 1048576.0;

    public void BeforeSteps(Engine engine, long frame)
    {
    }

    public void AfterPresent(Engine engine, long frame) => _peak = Math.Max(_peak, budget.Used);
}

/// <summary>Resident memory of this process, from /proc (0 where there is no /proc).</summary>
public static class ProcMemory
{
    public static double ResidentMiB() => Read("VmRSS:");

    public static double PeakMiB() => Read("VmHWM:");

    private static double Read(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    var kb = line[key.Length..].Trim().Split(' ')[0];
                    return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }
}

/// <summary>
/// Times whole frames (steps, drawing, presenting and the wait for input) as the gap between the starts of two
/// frames, and keeps the frames that belonged to a level change apart from the others.
/// </summary>
public sealed class FrameClock : IFrameHook
{
    /// <summary>Frames longer than this are listed with what happened in them.</summary>
    public const double SlowMs = 12;

    // Frame times go into fixed-size histograms, not lists: a window soak runs a million frames or more, and a
    // list grown to hold them would be the largest growth of the managed heap the soak itself reports.
    private readonly FrameTimes _firstVisits = new();
    private readonly FrameTimes _afterFirstVisits = new();
    private readonly FrameTimes _other = new();
    private readonly List<string> _slow = [];
    private long _last;
    private long _presentStart;
    private long _presentEnd;
    private bool _lastInChange;
    private bool _firstVisitsOver;
    private double _changeMax;
    private int _gcs;
    private TimeSpan _gcPause;
    private int _pictures;

    /// <summary>Says where the play stands, for the lines on long frames.</summary>
    public Func<string>? Where { get; set; }

    /// <summary>Set while the frames of a level change (or of whatever this clock measures) run.</summary>
    public bool InChange { get; set; }

    /// <summary>What the measured frames are called in the report.</summary>
    public string Label { get; init; } = "level-change frames";

    public void BeforeSteps(Engine engine, long frame)
    {
        var now = Stopwatch.GetTimestamp();
        var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var pictures = (engine.Assets as AssetStore)?.LoadedPictureCount ?? 0;
        var gcPause = GC.GetTotalPauseDuration();
        if (_last != 0)
        {
            var ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            if (_lastInChange)
            {
                (_firstVisitsOver ? _afterFirstVisits : _firstVisits).Add(ms);
                _changeMax = Math.Max(_changeMax, ms);
            }
            else
            {
                _other.Add(ms);
            }

            // What went on in a long frame: collections, and pictures decoded (and so uploaded) for it.
            if (ms > SlowMs && _slow.Count < 40)
            {
                // Where the time went: the steps with the draw list, the presenting (uploads, drawing, the swap), and
                // from there to the next frame's steps (the window's events); and the thread pool's size, which
                // grows when work queued behind busy workers had to wait for a new thread.
                var steps = Stopwatch.GetElapsedTime(_last, _presentStart).TotalMilliseconds;
                var present = Stopwatch.GetElapsedTime(_presentStart, _presentEnd).TotalMilliseconds;
                var between = Stopwatch.GetElapsedTime(_presentEnd, now).TotalMilliseconds;
                _slow.Add(string.Create(CultureInfo.InvariantCulture, $"frame {frame - 1}: {ms:F2} ms{(_lastInChange ? " (level change)" : "")}{(Where != null ? ", " + Where() : "")}, {gcs - _gcs} collections (gen2 so far {GC.CollectionCount(2)}, paused {(gcPause - _gcPause).TotalMilliseconds:F2} ms), {pictures - _pictures} pictures decoded; steps and draw list {steps:F2} ms, present {present:F2} ms, to the next frame {between:F2} ms; {ThreadPool.ThreadCount} pool threads"));
            }
        }

        _last = now;
        _lastInChange = InChange;
        _gcs = gcs;
        _gcPause = gcPause;
        _pictures = pictures;
    }

    public void BeforePresent(Engine engine, long frame) => _presentStart = Stopwatch.GetTimestamp();

    public void AfterPresent(Engine engine, long frame) => _presentEnd = Stopwatch.GetTimestamp();

    /// <summary>Level-change frames counted so far belong to first visits of the screens.</summary>
    public void EndFirstVisits() => _firstVisitsOver = true;

    /// <summary>Does not count the time until the next frame starts (work of the soak itself, between frames).</summary>
    public void Skip() => _last = 0;

    /// <summary>The longest level-change frame since the last call.</summary>
    public double TakeChangeMax()
    {
        var m = _changeMax;
        _changeMax = 0;
        return m;
    }

    public void Report(TextWriter w)
    {
        foreach (var line in _slow)
        {
            w.WriteLine(line);
        }

        var change = new FrameTimes();
        change.Add(_firstVisits);
        change.Add(_afterFirstVisits);
        Write(w, Label, change);
        Write(w, "other frames", _other);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Label} above 16.7 ms: {change.OverBudget} of {change.Count}"));
        if (_afterFirstVisits.Count > 0)
        {
            // First visits decode and upload pictures and rasterise fonts; say how the level changes did after them.
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after the first visits: {_afterFirstVisits.OverBudget} of {_afterFirstVisits.Count} {Label} above 16.7 ms, longest {_afterFirstVisits.Max:F2} ms"));
        }
    }

    private static void Write(TextWriter w, string what, FrameTimes times)
    {
        if (times.Count == 0)
        {
            return;
        }

        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {times.Count}, median {times.Quantile(0.5):F2} ms, p99 {times.Quantile(0.99):F2} ms, max {times.Max:F2} ms"));
    }
}

/// <summary>
/// Frame times in 10 µs buckets up to 200 ms (longer ones share the last bucket), with the exact longest and the
/// exact count over one 60 Hz frame, in the same few kilobytes however many frames are added.
/// </summary>
public sealed class FrameTimes
{
    public const double BudgetMs = 1000.0 / 60;
    private const double BucketMs = 0.01;
    private readonly int[] _buckets = new int[20_000];

    public long Count { get; private set; }

    public double Max { get; private set; }

    /// <summary>Frames longer than one 60 Hz frame.</summary>
    public long OverBudget { get; private set; }

    public void Add(double ms)
    {
        _buckets[Math.Clamp((int)(ms / BucketMs), 0, _buckets.Length - 1)]++;
        Count++;
        Max = Math.Max(Max, ms);
        if (ms > BudgetMs)
        {
            OverBudget++;
        }
    }

    public void Add(FrameTimes other)
    {
        for (var i = 0; i < _buckets.Length; i++)
        {
            _buckets[i] += other._buckets[i];
        }

        Count += other.Count;
        Max = Math.Max(Max, other.Max);
        OverBudget += other.OverBudget;
    }

    /// <summary>The frame time below which the share <paramref name="q"/> of the frames lie (to the bucket's upper edge, at most the longest).</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
        {
            return 0;
        }

        // The same rank as indexing a sorted array at q × count.
        var rank = Math.Min(Count - 1, (long)(q * Count));
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen > rank)
            {
                return Math.Min(Max, (i + 1) * BucketMs);
            }
        }

        return Max;
    }
}
