/*
 * Opens one rig, lets it settle, then calls the chosen operation back to back until the time is up
 * and prints the count with the mean cost per call.
 */
using System.Diagnostics;
using System.Globalization;
using PicQuiz.Benchmarks.Rig;

namespace PicQuiz.Benchmarks;

/// <summary>
/// Repeats one operation for a while, for a profiler attached to this process
/// (dotnet-trace collect -- dotnet PicQuiz.Benchmarks.dll loop Puzzle reload 10); --large plays
/// 100 made-up categories of 50 words.
/// </summary>
public static class ProfileLoop
{
    public static int Run(string[] args)
    {
        var region = args.Length > 0 ? Enum.Parse<Region>(args[0], ignoreCase: true) : Region.Puzzle;
        var what = args.Length > 1 ? args[1] : "reload";
        var seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        using var rig = args.Contains("--large") ? ScalingBenchmarks.Open(ContentSize.Large, region) : Rigs.Open(region);
        // Settling first keeps the one-off work of the opening frames out of the loop.
        rig.Step(240);
        var neutral = rig.NeutralPoint();
        Action op = what switch
        {
            "reload" => rig.ReloadAndRebuild,
            "frame" => () => rig.Engine.RunFrame(),
            "tap" => () => rig.Tap(neutral),
            _ => throw new ArgumentException($"unknown operation '{what}' (reload, frame or tap)"),
        };

        var watch = Stopwatch.StartNew();
        var n = 0L;
        // The clock is read only between calls, so the last call runs to its end.
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            op();
            n++;
        }

        // Reload and tap each run two frames, so their mean covers both: 5000 calls in 10 s print
        // 2000.0 µs each.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{region} {what}: {n} in {watch.Elapsed.TotalSeconds:F1} s, {watch.Elapsed.TotalMilliseconds * 1000 / n:F1} µs each"));
        return 0;
    }
}
