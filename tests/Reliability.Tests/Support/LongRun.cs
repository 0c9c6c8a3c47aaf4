using System.Globalization;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>
/// Sizes of the long-running checks. The default sizes fit a CI run; PICQUIZ_LONG=1 picks the long sizes.
/// </summary>
internal static class LongRun
{
    public static bool Enabled => Environment.GetEnvironmentVariable("PICQUIZ_LONG") == "1";

    /// <summary>The CI size, or the long size when long runs are switched on.</summary>
    public static int Size(int ci, int full) => Enabled ? full : ci;

    /// <summary>A seed for a randomised test: PICQUIZ_SEED when set (to repeat a failure), else the given one.</summary>
    public static int Seed(int fallback)
    {
        var text = Environment.GetEnvironmentVariable("PICQUIZ_SEED");
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : fallback;
    }
}
