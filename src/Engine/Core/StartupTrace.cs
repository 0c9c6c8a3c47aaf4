using System.Diagnostics;
using System.Globalization;

namespace PicQuiz.Platform.Core;

/// <summary>
/// Optional timing of the start-up: with the environment variable PICQUIZ_REPORT_FIRST_FRAME=1, each stage
/// marked is remembered with its time, and <see cref="Report"/> logs them all as "startup: N ms stage", N
/// counted from the process start. Marks only take a timestamp, so tracing does not slow what it measures;
/// off, a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    private const int Capacity = 256;

    private static readonly object Gate = new();
    private static readonly long[] Stamps = new long[Capacity];
    private static readonly string[] Stages = new string[Capacity];
    private static int _count;

    /// <summary>Whether stages are timed; read once from the environment.</summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("PICQUIZ_REPORT_FIRST_FRAME") == "1";

    /// <summary>Remembers that <paramref name="stage"/> was reached now (any thread), when tracing is on.</summary>
    public static void Mark(string stage)
    {
        if (!Enabled)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (_count < Capacity)
            {
                Stamps[_count] = now;
                Stages[_count] = stage;
                _count++;
            }
        }
    }

    /// <summary>
    /// Logs the stages marked so far, then "first frame presented after N ms" with the time of now; the marks
    /// are cleared. Does nothing when tracing is off.
    /// </summary>
    public static void Report()
    {
        if (!Enabled)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        var start = ProcessStartTimestamp(now);
        lock (Gate)
        {
            for (var i = 0; i < _count; i++)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"startup: {Milliseconds(start, Stamps[i]):F1} ms {Stages[i]}"));
            }

            _count = 0;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame presented after {Milliseconds(start, now):F0} ms"));
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The process start on the stopwatch's clock: the wall-clock age of the process taken back from <paramref name="now"/>.</summary>
    private static long ProcessStartTimestamp(long now)
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return now - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Stamps[0];
        }
    }
}
