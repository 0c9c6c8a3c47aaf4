using System.Diagnostics.Tracing;
using System.Globalization;
using PicQuiz.Benchmarks.Rig;

namespace PicQuiz.Benchmarks;

/// <summary>
/// Where steady frames allocate: runs many frames of a region and counts the runtime's allocation samples
/// (one every 100 KB or so) by the type allocated. Use it to find the source of bytes the benchmarks report;
/// --tap taps a neutral place every other frame, --reload reloads every other frame, --large plays
/// 100 made-up categories of 50 words.
/// </summary>
public static class AllocationSampler
{
    public static int Run(string[] args)
    {
        var region = args.Length > 0 ? Enum.Parse<Region>(args[0], ignoreCase: true) : Region.Puzzle;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000;
        var tap = args.Contains("--tap");
        var reload = args.Contains("--reload");
        using var rig = args.Contains("--large") ? ScalingBenchmarks.Open(ContentSize.Large, region) : Rigs.Open(region);
        rig.Step(240);
        var neutral = rig.NeutralPoint();
        using var listener = new Listener();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            if (reload)
            {
                rig.ReloadAndRebuild();
                i++;
            }
            else if (tap)
            {
                rig.Tap(neutral);
                i++;
            }
            else
            {
                rig.Engine.RunFrame();
            }
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{region}: {frames} frames{(tap ? " with taps" : reload ? " of reloads" : "")}, {bytes / (double)frames:F1} bytes a frame"));
        foreach (var (type, n) in listener.Counts.OrderByDescending(p => p.Value))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,8}  {type}"));
        }

        return 0;
    }

    private sealed class Listener : EventListener
    {
        public Dictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // GC keyword, verbose level: the allocation tick events.
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
            {
                return;
            }

            var i = e.PayloadNames.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
            lock (Counts)
            {
                Counts[type] = Counts.GetValueOrDefault(type) + 1;
            }
        }
    }
}
