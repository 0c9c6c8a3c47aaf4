/*
 * Prints Markdown tables of timings from live rigs, one row per region. Run covers the bundled
 * content plus the puzzle's board work, and Scale repeats the reload and frame columns over
 * content of several sizes. Both set WarmUpMs before they measure anything, then for each region
 * time reloads, let the scene settle and time steady frames. Measure does the timing and the
 * allocation count, and MeasureWithP95 wraps the operation to collect its own times on top.
 */
using System.Diagnostics;
using System.Globalization;
using PicQuiz.Benchmarks.Rig;

namespace PicQuiz.Benchmarks;

/// <summary>
/// A fast table of the same measurements as the benchmarks (median time and bytes allocated per operation,
/// measured on this thread), for a first look and for smoke runs. The benchmarks are the reference figures.
/// </summary>
public static class QuickReport
{
    /// <summary>
    /// Shared by Run and Scale, which set it from --short, and read by Measure as the least warm-up
    /// time.
    /// </summary>
    private static int WarmUpMs = 1000;

    public static int Run(string[] args)
    {
        // With --short the counts drop tenfold, to 40 reloads and 400 frames.
        var scale = args.Contains("--short") ? 10 : 1;
        WarmUpMs = args.Contains("--short") ? 50 : 1000;
        var reloads = 400 / scale;
        var frames = 4000 / scale;
        Console.WriteLine("| region | objects | draw commands | reload + rebuild median | allocated per reload | steady frame median | allocated per steady frame | frame with tap median | allocated per frame with tap |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var region in Enum.GetValues<Region>())
        {
            using (var rig = Rigs.Open(region))
            {
                var (reloadMs, reloadBytes) = Measure(reloads, rig.ReloadAndRebuild);
                // The last reload leaves freshly built objects, so their first frames have to pass
                // before a frame counts as steady.
                rig.Step(240);
                var (frameMs, frameBytes) = Measure(frames, () => rig.Engine.RunFrame());
                var neutral = rig.NeutralPoint();
                // One tap runs two frames, hence half the count here and half the cost in the row:
                // 0.4 ms a tap prints as 0.4 * 500 = 200 µs a frame.
                var (tapMs, tapBytes) = Measure(frames / 2, () => rig.Tap(neutral));
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {region} | {rig.Engine.Objects.Count} | {rig.Engine.LastRenderList.Count} | {reloadMs:F3} ms | {Bytes(reloadBytes)} | {frameMs * 1000:F1} µs | {Bytes(frameBytes)} | {tapMs * 500:F1} µs | {Bytes(tapBytes / 2)} |"));
            }
        }

        using (var rig = Rigs.Open(Region.Puzzle))
        {
            var puzzle = rig.Puzzle!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"puzzle word: \"{puzzle.word}\" ({puzzle.word.Length} characters), {puzzle.Tiles.Count} tiles, {PuzzleBenchmarks.BoardObjects(puzzle)} board objects"));
        }

        var bench = new PuzzleBenchmarks();
        bench.Setup();
        // The extra frame lets the engine drop the objects each layout destroyed, which would
        // otherwise pile up over the calls; the printed figure therefore includes that frame.
        var (layoutMs, layoutBytes) = Measure(reloads, () =>
        {
            bench.BoardLayout();
            bench.AfterLayouts();
        });
        var (checkMs, checkBytes) = Measure(frames, bench.AnswerCheck);
        bench.Cleanup();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"board layout (with one frame): {layoutMs:F3} ms, {Bytes(layoutBytes)}; answer check: {checkMs * 1000:F2} µs, {Bytes(checkBytes)}"));
        return 0;
    }

    /// <summary>
    /// Median milliseconds and mean bytes allocated on this thread per call, after a warm-up long enough for the
    /// runtime to compile the code again at full speed (its tiered compiler waits for calls to settle first).
    /// </summary>
    private static (double Ms, double Bytes) Measure(int count, Action op)
    {
        var warm = Stopwatch.StartNew();
        // Goes on until both limits are met: a count of 400 needs at least 80 calls and also
        // WarmUpMs of running.
        for (var i = 0; i < Math.Max(5, count / 5) || warm.ElapsedMilliseconds < WarmUpMs; i++)
        {
            op();
        }

        // Allocated before the first byte reading, so the array is not charged to the operation.
        var times = new double[count];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            op();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        Array.Sort(times);
        // For an even count this is the upper of the two middle values: index 200 of 400 sorted
        // times. The count must be at least 1.
        return (times[count / 2], bytes);
    }

    /// <summary>
    /// Reload plus rebuild and steady frames of every region with the bundled content and with made-up content
    /// of growing size (categories × words), each with its object and draw-command counts.
    /// </summary>
    public static int Scale(string[] args)
    {
        var scale = args.Contains("--short") ? 10 : 1;
        WarmUpMs = args.Contains("--short") ? 50 : 1000;
        var sizes = new List<(string Name, string Folder)> { ("bundled", BenchAssets.Repo) };
        foreach (var (c, w) in new[] { (100, 50), (200, 25), (400, 12), (40, 500) })
        {
            // Without --large only the 100 × 50 set joins the bundled content.
            if (args.Contains("--large") || (c, w) == (100, 50))
            {
                sizes.Add((string.Create(CultureInfo.InvariantCulture, $"{c} × {w}"), LargeContent.Folder(c, w)));
            }
        }

        Console.WriteLine("| content | region | objects | draw commands | reload + rebuild median | p95 | allocated per reload | steady frame median | allocated per steady frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, folder) in sizes)
        {
            foreach (var region in Enum.GetValues<Region>())
            {
                // The puzzle opens word 0 of the same category in every folder, not the long word
                // that Run uses, so these rows compare content size alone.
                using var rig = region == Region.Puzzle ? GameRig.Open(region, folder, "Words_Database", 0) : GameRig.Open(region, folder);
                var (reloadMs, reloadP95, reloadBytes) = MeasureWithP95(400 / scale, rig.ReloadAndRebuild);
                rig.Step(240);
                var (frameMs, _, frameBytes) = MeasureWithP95(4000 / scale, () => rig.Engine.RunFrame());
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {name} | {region} | {rig.Engine.Objects.Count} | {rig.Engine.LastRenderList.Count} | {reloadMs:F3} ms | {reloadP95:F3} ms | {Bytes(reloadBytes)} | {frameMs * 1000:F1} µs | {Bytes(frameBytes)} |"));
            }
        }

        return 0;
    }

    /// <summary>
    /// Measure also calls the wrapper while warming up, so the index wraps round the array. The
    /// last count calls fill each slot exactly once and overwrite the warm-up times: after 1000
    /// warm-up calls with a count of 400, the timed calls land in slots 200 to 399, then 0 to 199.
    /// </summary>
    private static (double Ms, double P95, double Bytes) MeasureWithP95(int count, Action op)
    {
        var times = new double[count];
        var i = 0;
        var (ms, bytes) = Measure(count, () =>
        {
            var t = Stopwatch.GetTimestamp();
            op();
            times[i++ % count] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        });
        Array.Sort(times);
        // For 400 calls this is index 380 of the sorted times.
        return (ms, times[(int)(count * 0.95)], bytes);
    }

    /// <summary>
    /// The input is a mean, so a rare stray allocation rounds away: 400 bytes over 4000 frames is
    /// 0.1 and prints "0 B". From 10,000 up it switches to KiB, so 20,480 prints "20.0 KiB".
    /// </summary>
    private static string Bytes(double b) =>
        b < 0.5 ? "0 B" : b < 10_000 ? string.Create(CultureInfo.InvariantCulture, $"{b:F0} B") : string.Create(CultureInfo.InvariantCulture, $"{b / 1024:F1} KiB");

}
