/*
 * Turns the argument list into one CommandLine object that the rest of the program reads. Parse
 * first looks for a leading command word with its positional arguments, then runs a single loop
 * over the options, which all commands share, and last checks what a command cannot do without.
 * The index of the next unread argument ties these steps together: each command branch sets it,
 * and the value helpers move it on through a ref parameter. Properties are set only inside the
 * class, and bad input ends in a UsageException, which App.Run answers with the message, the usage
 * text and exit code 2. WritesForUser runs the same parse just to classify a command line.
 */
using System.Globalization;

namespace PicQuiz;

/// <summary>The parsed command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Printed to standard output by the help command and to standard error after a usage error.
    /// The text is written by hand, so a new option, default or size has to be changed here as well
    /// as in the properties and in Parse.
    /// </summary>
    public const string Usage = """
        Usage:
          PicQuiz [options]                              play the game
          PicQuiz prefs dump [--data-dir DIR]            list the saved preferences as JSON lines
          PicQuiz prefs set KEY int|float|string VALUE [--data-dir DIR]
                                                         change one saved preference
          PicQuiz check-content [--assets DIR]           check the scene and category content
          PicQuiz pack new DIR --name NAME --from FOLDER [--name-es NAME] [--data-dir DIR]
                                                         make a word pack in DIR from a folder of pictures
          PicQuiz pack check DIR|FILE.zip [--assets DIR] [--data-dir DIR]
                                                         check a word pack, or a zipped one
          PicQuiz pack zip DIR [FILE.zip] [--assets DIR] write a checked pack as one zip file to share
          PicQuiz --help | --version

        Options:
          --data-dir DIR    where progress and screenshots are kept (default: %APPDATA%\PicQuiz on Windows,
                            ~/Library/Application Support/PicQuiz on macOS, elsewhere $XDG_DATA_HOME/picquiz
                            or ~/.local/share/picquiz)
          --assets DIR      the scene and content folder (default: the bundled assets)
          --size WxH        window or headless screen size (default 500x800)
          --headless        run without a window, on a fixed 1/60 s clock
          --frames N        quit after N frames
          --replay FILE     play the input events of a replay file
          --seed N          seed of the random source
          --log FILE        also write every log line to FILE
          --open CAT/INDEX  start on level INDEX of category CAT
          --ads SETTINGS    test ad network settings, e.g. fill=0.5,error=0.1,latency=0.5,showfail=0,thread=main|other
          --demo            show the preference demo screen
          --help            print this help
          --version         print the version
        """;

    /// <summary>
    /// Play stands when no command word is given; a command word, --help or --version replaces it.
    /// </summary>
    public Command Command { get; private set; } = Command.Play;

    /// <summary>
    /// Null when not given, and App then uses the system's data directory. The text is kept as
    /// typed; a relative path is made absolute later, from the working directory at the start of
    /// the run.
    /// </summary>
    public string? DataDir { get; private set; }

    public string? AssetsDir { get; private set; }

    /// <summary>
    /// In a window this default gives way to the remembered size, if there is one; a headless run
    /// uses it as it stands.
    /// </summary>
    public int Width { get; private set; } = 500;

    public int Height { get; private set; } = 800;

    /// <summary>The size came from the command line, so the remembered window size is not used.</summary>
    public bool SizeGiven { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Zero means no limit was given, which is unambiguous because --frames refuses 0. A headless
    /// replay then runs to the replay's own end frame.
    /// </summary>
    public long Frames { get; private set; }

    public string? ReplayFile { get; private set; }

    /// <summary>
    /// The default differs from run to run, so a run that must be repeatable has to pass --seed.
    /// </summary>
    public int Seed { get; private set; } = Environment.TickCount;

    public string? LogFile { get; private set; }

    public string? OpenCategory { get; private set; }

    /// <summary>
    /// Stays -1 when --open is absent; a given index is never negative, as its parse takes digits
    /// only.
    /// </summary>
    public int OpenIndex { get; private set; } = -1;

    public string? Ads { get; private set; }

    public bool Demo { get; private set; }

    /// <summary>
    /// Key, type and value are set together by "prefs set" and are null for every other command;
    /// App.PrefsSet relies on that when it reads them without a null check.
    /// </summary>
    public string? PrefKey { get; private set; }

    public string? PrefType { get; private set; }

    public string? PrefValue { get; private set; }

    /// <summary>The pack folder of <c>pack new</c> and <c>pack check</c>.</summary>
    public string? PackDir { get; private set; }

    /// <summary>The zip file <c>pack zip</c> writes, when given; else the pack folder's name with ".zip" beside it.</summary>
    public string? PackZipFile { get; private set; }

    /// <summary>The name of the pack <c>pack new</c> makes.</summary>
    public string? PackName { get; private set; }

    /// <summary>The pack's name shown in Spanish, when <c>pack new</c> is given one.</summary>
    public string? PackNameEs { get; private set; }

    /// <summary>The folder of pictures <c>pack new</c> makes the pack from.</summary>
    public string? PackFrom { get; private set; }

    /// <summary>
    /// Whether a command line writes for the user in the shell it was typed in: every command but the game in a
    /// window, and a command line that is wrong (its usage is printed).
    /// </summary>
    public static bool WritesForUser(IReadOnlyList<string> args)
    {
        try
        {
            var cl = Parse(args);
            // No arguments at all gives false, since that opens the window; "--headless" or
            // "--version" gives true.
            return cl.Command != Command.Play || cl.Headless;
        }
        catch (UsageException)
        {
            return true;
        }
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Starts from the property defaults, so an option that is absent leaves its default and
        // one given twice keeps the last value.
        var c = new CommandLine();
        // Index of the first argument the option loop reads. A command word counts only as the
        // first argument: in "--headless prefs dump" the loop meets "prefs" and refuses it as an
        // unknown option.
        var i = 0;
        if (args.Count > 0 && args[0] == "prefs")
        {
            if (args.Count < 2)
            {
                throw new UsageException("prefs needs 'dump' or 'set'");
            }

            if (args[1] == "dump")
            {
                c.Command = Command.PrefsDump;
                i = 2;
            }
            else if (args[1] == "set")
            {
                // Five counts "prefs" and "set" too. The three values are taken by position, so a
                // VALUE such as -5 or one starting with "--" is accepted.
                if (args.Count < 5)
                {
                    throw new UsageException("prefs set needs KEY TYPE VALUE");
                }

                c.Command = Command.PrefsSet;
                c.PrefKey = args[2];
                c.PrefType = args[3];
                c.PrefValue = args[4];
                if (c.PrefType is not ("int" or "float" or "string"))
                {
                    throw new UsageException($"prefs set: the type must be int, float or string, not '{c.PrefType}'");
                }

                // Uses the same number style and culture as the int.Parse in App.PrefsSet, so a
                // value that passes here cannot fail there.
                if (c.PrefType == "int" && !int.TryParse(c.PrefValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    throw new UsageException($"prefs set: '{c.PrefValue}' is not an int");
                }

                if (c.PrefType == "float")
                {
                    // This style has no thousands separators, so "1,5" is refused instead of being
                    // read as 15.
                    if (!float.TryParse(c.PrefValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    {
                        throw new UsageException($"prefs set: '{c.PrefValue}' is not a float");
                    }

                    // A NaN or an infinity (also a value too large for a float) is no number the game can use.
                    if (!float.IsFinite(f))
                    {
                        throw new UsageException($"prefs set: '{c.PrefValue}' is not a finite float");
                    }
                }

                i = 5;
            }
            else
            {
                throw new UsageException($"prefs: unknown action '{args[1]}'");
            }
        }
        else if (args.Count > 0 && args[0] == "check-content")
        {
            c.Command = Command.CheckContent;
            i = 1;
        }
        else if (args.Count > 0 && args[0] == "pack")
        {
            // The action is checked before the folder, and a missing one throws here, so args[1]
            // is sure to exist in the message below.
            c.Command = args.Count > 1 ? args[1] switch
            {
                "new" => Command.PackNew,
                "check" => Command.PackCheck,
                "zip" => Command.PackZip,
                _ => throw new UsageException($"pack: unknown action '{args[1]}'"),
            }
            : throw new UsageException("pack needs 'new', 'check' or 'zip'");
            // An option is not taken for the folder: "pack check --assets X" reports the missing
            // DIR.
            if (args.Count < 3 || args[2].StartsWith("--", StringComparison.Ordinal) || args[2].Length == 0)
            {
                throw new UsageException($"pack {args[1]} needs the pack folder DIR");
            }

            c.PackDir = args[2];
            i = 3;
            // Only zip has a second positional argument. If an option follows DIR, the index stays
            // at 3 and the loop reads that option.
            if (c.Command == Command.PackZip && args.Count > 3 && !args[3].StartsWith("--", StringComparison.Ordinal) && args[3].Length > 0)
            {
                c.PackZipFile = args[3];
                i = 4;
            }
        }

        // Options with a value advance i onto it, and the loop's own increment then steps past it.
        for (; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    // Replaces the command but does not end the loop, so a wrong option later on
                    // the line is still a usage error.
                    c.Command = Command.Help;
                    break;
                case "--version":
                    c.Command = Command.Version;
                    break;
                case "--data-dir":
                    c.DataDir = PathValue(args, ref i, a);
                    break;
                case "--assets":
                    c.AssetsDir = PathValue(args, ref i, a);
                    break;
                case "--size":
                {
                    var v = Value(args, ref i, a);
                    var parts = v.Split('x', 'X');
                    // Digits only, so signs, spaces and empty halves fail: "800X600" gives 800 and
                    // 600, while "800x" and "800x600x2" are refused. Both limits are themselves
                    // allowed.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 16 || h < 16 || w > 16384 || h > 16384)
                    {
                        throw new UsageException($"--size takes WxH with whole numbers from 16 to 16384, not '{v}'");
                    }

                    c.Width = w;
                    c.Height = h;
                    // Besides skipping the remembered size, this keeps App from saving the
                    // window's bounds at the end of the run.
                    c.SizeGiven = true;
                    break;
                }

                case "--headless":
                    c.Headless = true;
                    break;
                case "--frames":
                {
                    var v = Value(args, ref i, a);
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        throw new UsageException($"--frames takes a positive whole number, not '{v}'");
                    }

                    c.Frames = n;
                    break;
                }

                case "--replay":
                    c.ReplayFile = PathValue(args, ref i, a);
                    break;
                case "--seed":
                {
                    var v = Value(args, ref i, a);
                    // Unlike the sizes and counts, a seed may carry a sign: "--seed -5" works
                    // because only a double dash marks a missing value.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                    {
                        throw new UsageException($"--seed takes a whole number, not '{v}'");
                    }

                    c.Seed = s;
                    break;
                }

                case "--log":
                    c.LogFile = PathValue(args, ref i, a);
                    break;
                case "--open":
                {
                    var v = Value(args, ref i, a);
                    // The last slash splits the text, so a category may contain slashes: "a/b/3"
                    // gives "a/b" and 3. A slash position of 0 or -1 means an empty category or no
                    // slash, and both are refused.
                    var slash = v.LastIndexOf('/');
                    if (slash <= 0 || !int.TryParse(v.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                    {
                        throw new UsageException($"--open takes CATEGORY/INDEX, not '{v}'");
                    }

                    c.OpenCategory = v[..slash];
                    c.OpenIndex = index;
                    break;
                }

                case "--ads":
                {
                    // Read now, so that settings the test network cannot use are a usage error like any other.
                    var v = Value(args, ref i, a);
                    try
                    {
                        // Run only for its exceptions; the result is dropped, and the text itself
                        // goes on to the game's start.
                        PicQuiz.Platform.Ads.TestAdSettings.Parse(v);
                    }
                    catch (Exception ex) when (ex is FormatException or ArgumentException)
                    {
                        throw new UsageException($"--ads: {ex.Message}", ex);
                    }

                    c.Ads = v;
                    break;
                }

                case "--demo":
                    c.Demo = true;
                    break;
                // The guards make the three pack options unknown to other commands; they work
                // because the command word is settled before the loop.
                case "--name" when c.Command == Command.PackNew:
                    c.PackName = Value(args, ref i, a);
                    break;
                case "--name-es" when c.Command == Command.PackNew:
                    c.PackNameEs = Value(args, ref i, a);
                    break;
                case "--from" when c.Command == Command.PackNew:
                    c.PackFrom = Value(args, ref i, a);
                    break;
                default:
                    throw new UsageException($"unknown option '{a}'");
            }
        }

        // Checked after the loop because the options come in any order. "pack new DIR --help"
        // passes without them, as the command is Help by then.
        if (c.Command == Command.PackNew && (c.PackName == null || c.PackFrom == null))
        {
            throw new UsageException("pack new needs --name NAME and --from FOLDER");
        }

        return c;
    }

    /// <summary>The value of a path option; an empty one names no place (it would mean the working directory) and is refused.</summary>
    private static string PathValue(IReadOnlyList<string> args, ref int i, string option)
    {
        var v = Value(args, ref i, option);
        if (v.Length == 0)
        {
            throw new UsageException($"{option} needs a path, not an empty value");
        }

        return v;
    }

    /// <summary>
    /// Returns the argument after the option and leaves i on it. A following argument that starts
    /// with "--" counts as a missing value, so "--frames --headless" is refused; an empty string is
    /// returned as it is, which is why PathValue adds its own check.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{option} needs a value");
        }

        return args[++i];
    }
}
