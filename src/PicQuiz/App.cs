using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Raylib;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz;

/// <summary>The executable: reads the command line, wires the platform and the game together, and runs.</summary>
public static class App
{
    /// <summary>File name of the preference store inside the data directory.</summary>
    public const string StoreFileName = "prefs.sqlite";

    public static string Version =>
        typeof(App).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>Runs the program with a command line and returns its exit code; writes to the console.</summary>
    /// <remarks>The console's writers are made only when something is written to them (setting them up costs milliseconds).</remarks>
    /// <param name="args">The command line.</param>
    /// <param name="terminal">Standard error is a terminal, where progress can be shown on one rewritten line.</param>
    public static int Run(string[] args, bool terminal = false) => Run(args, null, null, terminal);

    /// <summary>Runs the program with a command line and returns its exit code.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="stdout">Where help, versions and dumps go; null for the console's standard output.</param>
    /// <param name="stderr">Where command-line errors go; null for the console's standard error.</param>
    /// <param name="terminal">Standard error is a terminal, where progress can be shown on one rewritten line.</param>
    public static int Run(string[] args, TextWriter? stdout, TextWriter? stderr, bool terminal = false)
    {
        TextWriter Out() => stdout ?? ProgramConsole.Out;
        TextWriter Err() => stderr ?? ProgramConsole.Error;

        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException ex)
        {
            Err().WriteLine($"PicQuiz: {ex.Message}");
            Err().WriteLine(CommandLine.Usage);
            return 2;
        }

        FileLogSink? logFile = null;
        FileLogSink? stateLog = null;

        // The log file, when asked for; a code to exit with when it cannot be written. Every path is made
        // absolute first, as the file may be opened on a worker while the window is made.
        var logPath = cl.LogFile == null ? null : Path.GetFullPath(cl.LogFile);
        int? OpenLogFile()
        {
            if (logPath == null)
            {
                return null;
            }

            try
            {
                logFile = new FileLogSink(logPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Err().WriteLine($"PicQuiz: cannot write the log file {cl.LogFile}: {ex.Message}");
                return 2;
            }

            Log.AddSink(logFile);
            return null;
        }

        // A game in a window also keeps its log where the system keeps logs, and carries on without it.
        int? OpenLogs()
        {
            if (OpenLogFile() is { } failed)
            {
                return failed;
            }

            stateLog = StateLog.Open(SystemRules.LogDirectory(SystemRules.Running));
            if (stateLog != null)
            {
                Log.AddSink(stateLog);
            }

            return null;
        }

        try
        {
            // A game in a window opens it while its window is made (see Play).
            var inWindow = cl.Command == Command.Play && !cl.Headless;
            if (!inWindow && OpenLogFile() is { } failed)
            {
                return failed;
            }

            return cl.Command switch
            {
                Command.Help => PrintHelp(Out()),
                Command.Version => PrintVersion(Out()),
                Command.PrefsDump => PrefsDump(cl, Out()),
                Command.PrefsSet => PrefsSet(cl),
                Command.CheckContent => ContentCheck.Run(AssetsDir(cl), Out()),
                Command.PackNew => PackCommands.New(cl, Out(), Err(), terminal),
                Command.PackCheck => PackCommands.Check(cl, Out()),
                Command.PackZip => PackCommands.Zip(cl, Out(), Err()),
                _ => Play(cl, OpenLogs),
            };
        }
        finally
        {
            foreach (var sink in new[] { logFile, stateLog })
            {
                if (sink != null)
                {
                    Log.RemoveSink(sink);
                    sink.Dispose();
                }
            }
        }
    }

    public static string DefaultDataDir() => SystemRules.DataDirectory(SystemRules.Running);

    public static string AssetsDir(CommandLine cl) => AssetsDir(cl, Directory.GetCurrentDirectory());

    /// <summary>The assets folder, a relative one taken from <paramref name="workingDirectory"/>.</summary>
    public static string AssetsDir(CommandLine cl, string workingDirectory) =>
        Path.GetFullPath(cl.AssetsDir ?? SystemRules.BundledAssets(SystemRules.Running, AppContext.BaseDirectory, Directory.Exists), workingDirectory);

    /// <summary>Creates the data directory (owner only) when it is missing; returns it, or null when it cannot exist.</summary>
    public static string? EnsureDataDir(string dir)
    {
        try
        {
            if (!Directory.Exists(dir))
            {
                if (SystemRules.IsWindows)
                {
                    Directory.CreateDirectory(dir);
                }
                else
                {
                    Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }

                Log.Info($"created the data directory {dir} (progress is kept here)");
            }
            else if (DataFiles.WritableByOthers(dir))
            {
                Log.Error($"the data directory {dir} can be written by other users, who could change or replace the saved progress; 'chmod 700 {dir}' keeps them out");
            }

            return dir;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create the data directory {dir}: {ex.Message}; progress will not be saved");
            return null;
        }
    }

    /// <summary>
    /// Makes the data directory's packs folder when it is missing, so a player who looks for it finds it where
    /// the instructions say; a folder that cannot be made is one error line, and the game plays on without packs.
    /// </summary>
    public static void EnsurePacksFolder(string dataDir)
    {
        var packs = Path.Combine(dataDir, Packs.FolderName);
        try
        {
            if (Directory.Exists(packs) || File.Exists(packs))
            {
                return;
            }

            if (SystemRules.IsWindows)
            {
                Directory.CreateDirectory(packs);
            }
            else
            {
                Directory.CreateDirectory(packs, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            Log.Info($"created the packs folder {packs} (put the packs you make here)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create the packs folder {packs}: {ex.Message}");
        }
    }

    /// <summary>
    /// Makes the pack of a folder or zip dropped on the game's window in <paramref name="packsFolder"/> (see
    /// <see cref="PackMaker"/>), with the bundled names of <paramref name="assetsDir"/>; on a worker.
    /// </summary>
    public static PackDropResult MakePackFromDrop(string dropped, string packsFolder, string assetsDir, Action<int, int> progress) =>
        PackCommands.MakeFromDrop(dropped, packsFolder, assetsDir, progress);

    /// <summary>What a second game on a data directory says before it ends.</summary>
    public static string AlreadyRunning(string dataDir) =>
        $"PicQuiz is already running with the data directory {dataDir}; close that game first, or give this one another --data-dir";

    /// <summary>
    /// Takes the data directory's lock for the rest of the run. <paramref name="elsewhere"/> is set when another
    /// game holds it; null comes back then, and when there is no directory.
    /// </summary>
    public static DataDirectoryLock? LockDataDir(string? dataDir, out bool elsewhere)
    {
        elsewhere = false;
        if (dataDir == null)
        {
            return null;
        }

        var held = DataDirectoryLock.TryTake(dataDir, out var problem);
        if (held == null)
        {
            elsewhere = true;
        }
        else if (!held.IsHeld)
        {
            Log.Info($"the data directory {dataDir} cannot hold its lock file ({problem}); nothing can be saved there, so no other game is kept out");
        }

        return held;
    }

    public static IPreferenceStore OpenStore(string? dataDir) =>
        dataDir == null ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(Path.Combine(dataDir, StoreFileName));

    private static int PrintHelp(TextWriter stdout)
    {
        stdout.WriteLine(CommandLine.Usage);
        return 0;
    }

    private static int PrintVersion(TextWriter stdout)
    {
        stdout.WriteLine($"PicQuiz {Version}");
        return 0;
    }

    private static int PrefsDump(CommandLine cl, TextWriter stdout)
    {
        var dir = cl.DataDir ?? DefaultDataDir();
        var file = Path.Combine(dir, StoreFileName);

        // Only read: a store this game cannot read is reported, never moved aside or replaced.
        IReadOnlyList<PreferenceEntry> entries = [];
        if (File.Exists(file))
        {
            if (SqlitePreferenceStore.ReadEntries(file, out var problem) is not { } read)
            {
                Log.Error($"the preference store {file} could not be read ({problem}); nothing was changed");
                return 1;
            }

            entries = read;
        }

        foreach (var e in entries)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                switch (e.Type)
                {
                    case PreferenceType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.IntValue);
                        break;
                    case PreferenceType.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.FloatValue))
                        {
                            w.WriteNumber("value", e.FloatValue);
                        }
                        else
                        {
                            w.WriteNull("value");
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.StringValue ?? "");
                        break;
                }

                w.WriteEndObject();
            }

            stdout.WriteLine(Encoding.UTF8.GetString(ms.ToArray()));
        }

        return 0;
    }

    private static int PrefsSet(CommandLine cl)
    {
        var dir = EnsureDataDir(cl.DataDir ?? DefaultDataDir());
        if (dir == null)
        {
            return 1;
        }

        // A game running on the directory would write its own copy of the progress back over the change.
        using var held = LockDataDir(dir, out var elsewhere);
        if (elsewhere)
        {
            Log.Error(AlreadyRunning(dir) + "; nothing was changed");
            return 1;
        }

        using var store = OpenStore(dir);
        switch (cl.PrefType)
        {
            case "int":
                store.SetInt(cl.PrefKey!, int.Parse(cl.PrefValue!, CultureInfo.InvariantCulture));
                break;
            case "float":
                store.SetFloat(cl.PrefKey!, float.Parse(cl.PrefValue!, CultureInfo.InvariantCulture));
                break;
            default:
                store.SetString(cl.PrefKey!, cl.PrefValue!);
                break;
        }

        return store.IsPersistent ? 0 : 1;
    }

    /// <summary>Plays, headless or in a window.</summary>
    /// <param name="openLog">Opens the log files of a game in a window: a code to exit with when the one asked for cannot be written.</param>
    private static int Play(CommandLine cl, Func<int?> openLog)
    {
        // Relative paths, of the command line and of the replay's events, are taken from the working directory of
        // now: it changes while the window is made.
        var first = new FirstFrame(cl, Directory.GetCurrentDirectory());

        // Everything up to the first frame's steps: on a worker while the window opens (see RaylibBackend.Open),
        // or here when headless.
        IBackend backend;
        RaylibBackend? raylib = null;
        if (cl.Headless)
        {
            backend = new HeadlessBackend(cl.Width, cl.Height);
            first.Settle();
            first.Prepare(backend);
        }
        else
        {
            // Before the window shows: the log file opened (one that cannot be written ends the run with nothing
            // shown), and the window's remembered size and place read.
            int? stopped = null;
            RaylibOptions? Settle()
            {
                stopped = openLog();
                if (stopped != null)
                {
                    return null;
                }

                first.Settle();
                return WindowOptions(cl, first.DataPath, first.AssetsPath);
            }

            raylib = OpenWindow(new RaylibOptions { Width = cl.Width, Height = cl.Height }, Settle, first.Prepare, out var failure);
            if (raylib == null)
            {
                // The worker has finished: what it opened is closed.
                first.Dispose();
                return stopped ?? WindowFailed(failure!);
            }

            backend = raylib;
        }

        using (backend)
        using (first)
        {
            if (first.ExitCode is { } stopped)
            {
                return stopped;
            }

            StartupTrace.Report();
            var engine = first.Engine!;
            if (raylib != null)
            {
                // The words' pictures are decoded, with their mip chains, once the menu shows: ahead of their
                // first visit, but not competing with the start-up.
                var assets = first.Assets;
                _ = Task.Run(() => GameBoot.DecodeScreensAhead(assets));
            }

            // The window is remembered as it is outside full screen.
            void SaveWindow()
            {
                if (raylib != null && !cl.SizeGiven)
                {
                    var (x, y, w, h) = raylib.WindowedBounds;
                    new WindowState(x, y, w, h, raylib.IsFullscreen).Save(first.DataDir);
                }
            }

            // The progress is committed as it changes; the window's place is what an ending session would lose. It
            // is saved once: Windows may end the process at any moment after, and a second save cut short would
            // leave its temporary file behind.
            var savedForSessionEnd = false;
            if (raylib != null)
            {
                raylib.SessionEnding = () =>
                {
                    Log.Info("window: the session is ending; the game closes");
                    SaveWindow();
                    savedForSessionEnd = true;
                };
            }

            if (first.More && (first.Frames == 0 || engine.FrameCount < first.Frames))
            {
                RunLoop(engine, first.Frames);
            }

            if (raylib != null)
            {
                raylib.SessionEnding = null;
            }

            if (!savedForSessionEnd)
            {
                SaveWindow();
            }

            return engine.ExitCode;
        }
    }

    /// <summary>
    /// The window, or null: with <paramref name="failure"/> saying why raylib could not be used, or without when
    /// the run stopped before the window showed.
    /// </summary>
    private static RaylibBackend? OpenWindow(RaylibOptions opening, Func<RaylibOptions?> settle, Action<IBackend> prepare, out string? failure)
    {
        try
        {
            failure = null;
            return RaylibBackend.Open(opening, settle, prepare);
        }
        catch (Exception ex) when (ex is DllNotFoundException or InvalidOperationException or TypeInitializationException)
        {
            failure = ex.Message;
            return null;
        }
    }

    /// <summary>The window's options: the size and place it had last time, unless the command line gives a size.</summary>
    private static RaylibOptions WindowOptions(CommandLine cl, string dataPath, string assetsPath)
    {
        var window = cl.SizeGiven ? null : WindowState.Load(dataPath);
        return new RaylibOptions
        {
            Width = window?.Width ?? cl.Width,
            Height = window?.Height ?? cl.Height,
            Position = window == null ? null : (window.X, window.Y),
            Fullscreen = window?.Fullscreen ?? false,
            FontPath = Path.Combine(assetsPath, "fonts", "Quicksand-Bold.ttf"),
        };
    }

    private static int WindowFailed(string problem)
    {
        Log.Error($"the window could not be opened ({problem}); on a machine without a display, run an X server such as Xvfb or use --headless");
        return 1;
    }

    /// <summary>The frames after the first, kept out of <see cref="Play"/> so the JIT compiles the loop once, fully optimised.</summary>
    private static void RunLoop(Engine engine, long frames)
    {
        while (engine.RunFrame())
        {
            if (frames > 0 && engine.FrameCount >= frames)
            {
                break;
            }
        }
    }

    /// <summary>
    /// A run up to its first frame's steps: the scene file and the word packs read on a worker while the replay
    /// is read and then, when it can be, the data directory is locked and its store opened; the engine made, the
    /// scene loaded and the first frame run. <see cref="ExitCode"/> is set when the run stops
    /// before playing. Disposing of it closes what it opened, the engine first.
    /// </summary>
    private sealed class FirstFrame(CommandLine cl, string workingDirectory) : IDisposable
    {
        private DataDirectoryLock? _lock;
        private IPreferenceStore? _store;
        private IDisposable? _signals;

        public int? ExitCode { get; private set; }

        public Engine? Engine { get; private set; }

        public string? DataDir { get; private set; }

        /// <summary>Frames to run in all (0: until the game ends).</summary>
        public long Frames { get; private set; }

        /// <summary>The first frame asked for another.</summary>
        public bool More { get; private set; }

        public string DataPath { get; private set; } = "";

        public string AssetsPath { get; private set; } = "";

        public AssetStore Assets { get; private set; } = null!;

        public string? ReplayPath { get; private set; }

        /// <summary>Makes every path of the run absolute, from the working directory it was started in.</summary>
        public void Settle()
        {
            DataPath = Path.GetFullPath(cl.DataDir ?? DefaultDataDir(), workingDirectory);
            AssetsPath = AssetsDir(cl, workingDirectory);
            Assets = new AssetStore(AssetsPath) { PrepareMipChains = !cl.Headless, MostDecodedInOneFrame = cl.Headless ? int.MaxValue : AssetStore.WindowDecodedInOneFrame };
            ReplayPath = cl.ReplayFile == null ? null : Path.GetFullPath(cl.ReplayFile, workingDirectory);
        }

        /// <summary>The run up to its first frame's steps, once <see cref="Settle"/> has made its paths.</summary>
        public void Prepare(IBackend backend)
        {
            var assets = Assets;
            var dataPath = DataPath;
            var replayPath = ReplayPath;
            var leftOut = new List<string>();
            SceneDescription? withoutPacks = null;
            var sceneTask = Task.Run(() =>
            {
                var scene = GameBoot.ReadScene(assets, cl.Demo ? GameBoot.DemoScene : GameBoot.GameScene);
                withoutPacks = scene;

                // The word packs of the data directory, read here too.
                scene = cl.Demo ? scene : Packs.AddTo(scene, Path.Combine(dataPath, Packs.FolderName), assets, leftOut);
                StartupTrace.Mark("scene read (worker)");
                return scene;
            });

            // A replay that cannot be read stops the run before anything is saved.
            Replay? replay = null;
            if (replayPath != null)
            {
                try
                {
                    replay = Replay.Load(replayPath, workingDirectory);
                }
                catch (Exception ex) when (ex is ReplayException or IOException or UnauthorizedAccessException)
                {
                    Log.Error($"replay {cl.ReplayFile}: {ex.Message}");
                    ExitCode = 3;
                    return;
                }
            }

            var dataDir = EnsureDataDir(dataPath);
            DataDir = dataDir;
            _lock = LockDataDir(dataDir, out var elsewhere);
            if (elsewhere)
            {
                // The other game keeps the directory: this one leaves it as it found it.
                Log.Error(AlreadyRunning(dataDir!));
                ExitCode = 1;
                return;
            }

            if (dataDir != null && !cl.Demo)
            {
                EnsurePacksFolder(dataDir);
            }

            _store = OpenStore(dataDir);
            if (_store is SqlitePreferenceStore sqlite && dataDir != null)
            {
                // A store made again in a deleted data directory takes the directory's lock again there, so a
                // second game stays out of the new directory as it did of the old.
                sqlite.Replaced += () =>
                {
                    _lock?.Dispose();
                    _lock = LockDataDir(dataDir, out _);
                };
            }
            StartupTrace.Mark("store open");
            var engine = Engine = new Engine(backend, _store, cl.Seed)
            {
                DataDirectory = dataDir,
                LinkOpener = new SafeLinkOpener { Launch = !cl.Headless, Host = SystemRules.Running },
                Assets = assets,
            };

            var start = new GameStart
            {
                OpenCategory = cl.OpenCategory,
                OpenIndex = cl.OpenIndex,
                Demo = cl.Demo,
                AdSettings = cl.Ads,
            };

            try
            {
                // A scene that failed to read fails again, with its message, in the start below.
                sceneTask.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default).Wait();
                start.Scene = sceneTask.IsCompletedSuccessfully ? sceneTask.Result : null;
                start.LeftOutPacks = leftOut;
                start.SceneWithoutPacks = withoutPacks;
                start.DropPacksFolder = Path.Combine(dataPath, Packs.FolderName);
                var assetsPath = AssetsPath;
                start.MakePack = (dropped, packs, progress) => PackCommands.MakeFromDrop(dropped, packs, assetsPath, progress);
                StartupTrace.Mark("scene read");
                GameBoot.Start(engine, start);
                StartupTrace.Mark("scene loaded");
            }
            catch (Exception ex) when (ex is SceneLoadException or ArgumentException or FormatException)
            {
                Log.Error(ex.Message);
                ExitCode = 1;
                return;
            }

            if (replay != null)
            {
                engine.AddHook(replay);
            }

            Frames = cl.Frames;
            if (Frames == 0 && cl.Headless && replay != null)
            {
                Frames = replay.EndFrame;
            }

            _signals = SignalClose.Register(engine);
            More = engine.RunFrame();
        }

        public void Dispose()
        {
            _signals?.Dispose();
            Engine?.Dispose();
            _store?.Dispose();
            _lock?.Dispose();
        }
    }
}
