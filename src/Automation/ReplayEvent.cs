/*
 * Holds one parsed replay event and turns its raw argument text into typed values. Replay.Parse
 * builds the event with a lower-cased verb and calls Validate at once, so a malformed line stops
 * the load before any frame runs. The argument readers keep no result: Validate calls them only
 * for their exceptions, and Replay.Run calls them again when the event is due.
 */
using System.Globalization;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Automation;

/// <summary>One line of a replay file.</summary>
public sealed record ReplayEvent(long Frame, string Verb, string Args, int Line, string Source)
{
    /// <summary>
    /// Matching is case-sensitive, so the verb must already be lower case. A verb added here also
    /// needs a case in Replay.Run, whose switch ignores unknown ones.
    /// </summary>
    private static readonly HashSet<string> Verbs =
        ["down", "up", "move", "tap", "tapobj", "downobj", "key", "focus", "window", "resize", "wheel", "shot", "dump", "tapgui", "typegui", "quit"];

    public string Where => $"{Source}:{Line}";

    internal void Validate()
    {
        if (!Verbs.Contains(Verb))
        {
            throw new ReplayException($"{Where}: unknown verb '{Verb}'");
        }

        // The verbs without a case, typegui and quit, accept any argument text, even none.
        switch (Verb)
        {
            case "down" or "up" or "move" or "tap" or "resize":
                Point();
                break;
            case "tapobj" or "downobj":
                NameAndIndex();
                break;
            case "wheel":
                Notches();
                break;
            case "focus":
                if (Args.Trim() is not ("lost" or "gained"))
                {
                    throw new ReplayException($"{Where}: focus takes 'lost' or 'gained'");
                }

                break;
            case "window":
                if (Args.Trim() is not ("minimised" or "restored"))
                {
                    throw new ReplayException($"{Where}: window takes 'minimised' or 'restored'");
                }

                break;
            case "key" or "shot" or "dump" or "tapgui":
                if (Args.Trim().Length == 0)
                {
                    throw new ReplayException($"{Where}: {Verb} needs an argument");
                }

                break;
        }
    }

    internal (float X, float Y) Point()
    {
        var p = Args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 2
            || !float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            throw new ReplayException($"{Where}: {Verb} needs two numbers, found '{Args}'");
        }

        // TryParse accepts "NaN" and "Infinity", so success alone does not prove a usable
        // coordinate.
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            throw new ReplayException($"{Where}: {Verb} needs two finite numbers, found '{Args}'");
        }

        return (x, y);
    }

    /// <summary>Wheel notches, positive away from the user: one finite number.</summary>
    internal float Notches()
    {
        if (!float.TryParse(Args.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n))
        {
            throw new ReplayException($"{Where}: wheel needs one number of notches, found '{Args.Trim()}'");
        }

        return n;
    }

    /// <summary>The object name and K: a last word that is a whole number is K when there are two or more words.</summary>
    internal (string Name, int K) NameAndIndex()
    {
        var text = Args.Trim();
        if (text.Length == 0)
        {
            throw new ReplayException($"{Where}: {Verb} needs an object name");
        }

        var space = text.LastIndexOf(' ');
        // "Play Button 2" gives ("Play Button", 2). An object really named "Level 2" must be
        // written "Level 2 1", or the 2 is taken as K. Signs are not parsed, so "Door -1" stays a
        // whole name with K 1, as does a number too large for an int.
        if (space > 0 && int.TryParse(text[(space + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var k))
        {
            if (k < 1)
            {
                throw new ReplayException($"{Where}: K counts from 1");
            }

            return (text[..space].TrimEnd(), k);
        }

        return (text, 1);
    }
}
