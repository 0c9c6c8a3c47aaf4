using System.Globalization;
using System.Text;

namespace PicQuiz.Platform.Ads;

/// <summary>
/// How the test ad network behaves. Read from "key=value,key=value"; every key is optional and the
/// defaults behave like a healthy network (every load fills after half a second).
/// </summary>
/// <remarks>
/// <para>Keys: <c>latency</c> (seconds a load takes, default 0.5), <c>fill</c> (share of loads that bring
/// an ad, 0..1, default 1), <c>error</c> (share of loads that fail with an error message, 0..1, default 0),
/// <c>showfail</c> (share of shows that fail, 0..1, default 0), <c>rewardtime</c> (seconds a rewarded ad
/// counts down before it grants the reward, default 5), <c>thread</c> (<c>main</c> or <c>other</c>),
/// <c>seed</c> (integer seed of the network's own random source, default 0), <c>autoclose</c> (seconds after
/// a full-screen ad's close button appears until it closes itself; 0, the default, waits for a close) and
/// <c>rewardamount</c> (amount of the granted reward, default 10).</para>
/// <para>The error share is drawn first; of the loads that do not fail, the fill share brings an ad and the
/// rest bring no ad.</para>
/// </remarks>
public sealed class TestAdSettings
{
    private static readonly string[] Keys = ["latency", "fill", "error", "showfail", "rewardtime", "thread", "seed", "autoclose", "rewardamount"];

    public float Latency { get; set; } = 0.5f;

    public double Fill { get; set; } = 1;

    public double Error { get; set; }

    public double ShowFail { get; set; }

    public float RewardTime { get; set; } = 5f;

    public DeliveryThread Thread { get; set; } = DeliveryThread.Main;

    public int Seed { get; set; }

    public float AutoClose { get; set; }

    public double RewardAmount { get; set; } = 10;

    /// <summary>Reads settings; null or blank gives the defaults.</summary>
    /// <exception cref="FormatException">A part is not key=value or its value is not valid for the key.</exception>
    /// <exception cref="ArgumentException">A key is not known.</exception>
    public static TestAdSettings Parse(string? text)
    {
        var settings = new TestAdSettings();
        if (string.IsNullOrWhiteSpace(text))
        {
            return settings;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            if (part.Length == 0)
            {
                continue;
            }

            var eq = part.IndexOf('=');
            if (eq <= 0)
            {
                throw new FormatException($"ad settings: '{part}' is not of the form key=value");
            }

            var key = part[..eq].Trim().ToLowerInvariant();
            var value = part[(eq + 1)..].Trim();
            if (Array.IndexOf(Keys, key) < 0)
            {
                throw new ArgumentException($"ad settings: unknown setting '{part[..eq].Trim()}' in '{part}' (known: {string.Join(", ", Keys)})");
            }

            if (!seen.Add(key))
            {
                throw new FormatException($"ad settings: '{key}' is given twice (in '{part}')");
            }

            switch (key)
            {
                case "latency":
                    settings.Latency = (float)ReadNumber(part, value, 0, 3600);
                    break;
                case "fill":
                    settings.Fill = ReadNumber(part, value, 0, 1);
                    break;
                case "error":
                    settings.Error = ReadNumber(part, value, 0, 1);
                    break;
                case "showfail":
                    settings.ShowFail = ReadNumber(part, value, 0, 1);
                    break;
                case "rewardtime":
                    settings.RewardTime = (float)ReadNumber(part, value, 0, 3600);
                    break;
                case "autoclose":
                    settings.AutoClose = (float)ReadNumber(part, value, 0, 3600);
                    break;
                case "rewardamount":
                    settings.RewardAmount = ReadNumber(part, value, 0, 1e9);
                    break;
                case "seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        throw new FormatException($"ad settings: '{part}': the seed must be a whole number");
                    }

                    settings.Seed = seed;
                    break;
                case "thread":
                    settings.Thread = value.ToLowerInvariant() switch
                    {
                        "main" => DeliveryThread.Main,
                        "other" => DeliveryThread.Other,
                        _ => throw new FormatException($"ad settings: '{part}': thread must be main or other"),
                    };
                    break;
            }
        }

        return settings;
    }

    /// <summary>The settings in the form <see cref="Parse"/> reads.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"latency={Latency:G},fill={Fill:G},error={Error:G},showfail={ShowFail:G},");
        sb.Append(CultureInfo.InvariantCulture, $"rewardtime={RewardTime:G},thread={(Thread == DeliveryThread.Main ? "main" : "other")},seed={Seed},");
        sb.Append(CultureInfo.InvariantCulture, $"autoclose={AutoClose:G},rewardamount={RewardAmount:G}");
        return sb.ToString();
    }

    private static double ReadNumber(string part, string value, double min, double max)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
        {
            throw new FormatException($"ad settings: '{part}': '{value}' is not a number");
        }

        if (number < min || number > max)
        {
            throw new FormatException($"ad settings: '{part}': the value must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        }

        return number;
    }
}
