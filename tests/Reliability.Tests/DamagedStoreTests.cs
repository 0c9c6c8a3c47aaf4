using System.Text.Json;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// The game started on a store that is damaged, unreadable, unwritable or full: it says which file and what
/// it did about it, and plays on. The store's own tests cover the file-level cases; these run the game.
/// </summary>
public sealed class DamagedStoreTests(ITestOutputHelper output)
{
    public enum Damage
    {
        Truncated,
        RandomBytes,
        NewerSchema,
        ReadOnlyDirectory,
        ReadOnlyStoreWithProgress,
        CrashedReadOnlyStoreWithoutIndex,
        FullDiskAtStart,
    }

    /// <summary>A replay that solves the first word (CAT) by its tiles and writes a scene dump.</summary>
    private static string SolveCatReplay(string dump) =>
        $"6 tapobj C_buttonLeter\n9 tapobj A_buttonLeter\n12 tapobj T_buttonLeter\n24 dump {dump}\n";

    [Theory]
    [InlineData(Damage.Truncated, "could not be read", "moved it aside to", "started with no saved progress")]
    [InlineData(Damage.RandomBytes, "could not be read", "moved it aside to", "started with no saved progress")]
    [InlineData(Damage.NewerSchema, "schema version is 2", "moved it aside to", "started with no saved progress")]
    [InlineData(Damage.ReadOnlyDirectory, "cannot create the preference store", "memory only", "")]
    [InlineData(Damage.ReadOnlyStoreWithProgress, "cannot write the preference store", "its saved progress is shown", "memory only")]
    [InlineData(Damage.CrashedReadOnlyStoreWithoutIndex, "cannot write the preference store", "its saved progress is shown", "memory only")]
    [InlineData(Damage.FullDiskAtStart, "preference store", "memory only", "")]
    public void The_game_names_the_file_says_what_it_did_and_plays_on(Damage damage, string what, string done, string after)
    {
        using var dir = new TempDir("picquiz-damaged-");
        var dataDir = dir.Sub("data");
        using var mount = Prepare(damage, dir, dataDir);
        var withProgress = damage is Damage.ReadOnlyStoreWithProgress or Damage.CrashedReadOnlyStoreWithoutIndex;
        if (mount == null && (withProgress || damage is Damage.ReadOnlyDirectory or Damage.FullDiskAtStart))
        {
            // Without a mount of our own there is no read-only or full file system that binds this user.
            output.WriteLine($"{damage}: no tmpfs mount is allowed here; the in-memory path is covered by the injected write failure test");
            return;
        }

        var store = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
        var replay = dir.Sub("solve.replay");
        var dump = dir.Sub("dump.json");
        File.WriteAllText(replay, SolveCatReplay(dump));

        var (exit, _, stderr) = GameProcess.Run("--headless", "--data-dir", dataDir, "--replay", replay, "--open", "Words_Database/0", "--seed", "4", "--ads", "fill=0");

        Assert.True(exit == 0, $"exit code {exit}: {stderr}");
        var line = stderr.Split('\n').FirstOrDefault(l => l.Contains(store, StringComparison.Ordinal) && l.Contains(what, StringComparison.Ordinal));
        Assert.True(line != null, $"no line names {store} with '{what}':\n{stderr}");
        Assert.Contains(done, line, StringComparison.Ordinal);
        Assert.Contains(after, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);

        // The word was played and paid in any case: the counter shows the start coins (or the saved balance) and the reward.
        Assert.Equal(withProgress ? "82" : "25", CounterInDump(dump));

        if (done.StartsWith("moved", StringComparison.Ordinal))
        {
            Assert.Single(Directory.GetFiles(dataDir, PicQuiz.App.StoreFileName + ".broken-*"));
            using var fresh = SqlitePreferenceStore.Open(store);
            Assert.True(fresh.IsPersistent);
            Assert.Equal(25, fresh.GetInt(SaveKeys.Coins));
            Assert.Empty(StoreAudit.Shape(StoreSnapshot.Of(fresh), GameContent.Read(Repo.Assets).Categories));
        }
        else if (withProgress)
        {
            // prefs dump shows the saved progress too, and adds nothing to the directory.
            var files = Directory.GetFiles(dataDir).Order(StringComparer.Ordinal).ToList();
            var (dumpExit, dumped, dumpErrors) = GameProcess.Run("prefs", "dump", "--data-dir", dataDir);
            Assert.True(dumpExit == 0, $"prefs dump exit code {dumpExit}: {dumpErrors}");
            Assert.Contains($"{{\"key\":\"{SaveKeys.Coins}\",\"type\":\"int\",\"value\":77}}", dumped, StringComparison.Ordinal);
            Assert.Equal(files, Directory.GetFiles(dataDir).Order(StringComparer.Ordinal).ToList());

            // Nothing was written into the read-only store: its saved progress is as it was.
            mount!.MakeWritable();
            using var kept = SqlitePreferenceStore.Open(store);
            Assert.Equal(77, kept.GetInt(SaveKeys.Coins));
        }
    }

    [Theory]
    [InlineData(Damage.Truncated, "could not be read")]
    [InlineData(Damage.RandomBytes, "could not be read")]
    [InlineData(Damage.NewerSchema, "schema version is 2")]
    public void Prefs_dump_on_a_store_it_cannot_read_says_so_exits_1_and_changes_nothing(Damage damage, string what)
    {
        using var dir = new TempDir("picquiz-dump-");
        var dataDir = dir.Sub("data");
        using var mount = Prepare(damage, dir, dataDir);
        var store = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
        var bytes = File.ReadAllBytes(store);
        var files = Directory.GetFiles(dataDir).Order(StringComparer.Ordinal).ToList();

        var (exit, stdout, stderr) = GameProcess.Run("prefs", "dump", "--data-dir", dataDir);

        Assert.True(exit == 1, $"exit code {exit}: {stderr}");
        Assert.Contains($"the preference store {store} could not be read", stderr, StringComparison.Ordinal);
        Assert.Contains(what, stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout);
        Assert.Equal(files, Directory.GetFiles(dataDir).Order(StringComparer.Ordinal).ToList());
        Assert.Equal(bytes, File.ReadAllBytes(store));
    }

    public enum Unwritable
    {
        ReadOnlyFileSystem,
        FullDisk,
    }

    [Theory]
    [InlineData(Unwritable.ReadOnlyFileSystem)]
    [InlineData(Unwritable.FullDisk)]
    public void A_store_that_cannot_be_written_at_start_shows_its_saved_progress_and_prefs_dump_prints_it(Unwritable how)
    {
        using var dir = new TempDir("picquiz-unwritable-");
        var dataDir = dir.Sub("data");
        // Room for the store of every bundled category, then filled or made read-only below.
        using var mount = Tmpfs.TryMount(dataDir, 1024 * 1024);
        if (mount == null)
        {
            output.WriteLine("no tmpfs mount is allowed here; the read-only file itself is covered by the store's own tests");
            return;
        }

        // 35 coins and three solved words after CAT, saved by an earlier run that ended cleanly.
        var store = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
        using (var world = new PlayWorld(SqlitePreferenceStore.Open(store), start: new GameStart { AdSettings = "fill=0" }))
        {
            world.Step(3);
            world.Store.SetInt(SaveKeys.Coins, 35);
            for (var i = 1; i <= 3; i++)
            {
                world.Store.SetInt(StoreAudit.ElementKey("Words_Database", i), 1);
            }
        }

        var before = File.ReadAllBytes(store);
        Assert.True(how == Unwritable.ReadOnlyFileSystem ? mount.MakeReadOnly() : mount.Fill() >= 0);

        var replay = dir.Sub("play.replay");
        var dump = dir.Sub("dump.json");
        File.WriteAllText(replay, SolveCatReplay(dump));
        var (exit, _, stderr) = GameProcess.Run("--headless", "--data-dir", dataDir, "--replay", replay, "--open", "Words_Database/0", "--seed", "4", "--ads", "fill=0");

        Assert.True(exit == 0, $"exit code {exit}: {stderr}");
        var line = stderr.Split('\n').FirstOrDefault(l => l.Contains(store, StringComparison.Ordinal)) ?? stderr;
        Assert.Contains("its saved progress is shown, but changes are kept in memory only and will not be saved", line, StringComparison.Ordinal);

        // The saved balance is shown, and the run's win is added to it in memory.
        Assert.Equal("40", CounterInDump(dump));

        var (dumpExit, prefs, dumpErr) = GameProcess.Run("prefs", "dump", "--data-dir", dataDir);
        Assert.True(dumpExit == 0, dumpErr);
        Assert.Contains($"{{\"key\":\"{SaveKeys.Coins}\",\"type\":\"int\",\"value\":35}}", prefs, StringComparison.Ordinal);

        // The file is as the earlier run left it.
        Assert.Equal(before, File.ReadAllBytes(store));
    }

    [Fact]
    public void A_disk_that_fills_up_during_play_is_reported_once_and_the_game_plays_on_in_memory()
    {
        using var dir = new TempDir("picquiz-full-");
        using var mount = Tmpfs.TryMount(dir.Sub("small"), 1 << 20);
        var path = Path.Combine(mount?.Path ?? dir.Path, PicQuiz.App.StoreFileName);
        var content = GameContent.Read(Repo.Assets);
        var store = SqlitePreferenceStore.Open(path);
        using var world = new PlayWorld(store, start: new GameStart { OpenCategory = "Words_Database", OpenIndex = 0, AdSettings = "fill=0" }, seed: 4);
        world.Step(3);
        Assert.True(store.IsPersistent);
        var before = StoreSnapshot.Of(store);

        if (mount != null)
        {
            mount.Fill();
        }
        else
        {
            // No mount here: make every write of the file fail as a full disk does.
            InjectWriteFailure(path);
            output.WriteLine("no tmpfs mount is allowed here; the write failure is injected");
        }

        foreach (var c in "CAT")
        {
            Assert.True(world.Tap(c + "_buttonLeter"));
        }

        world.Step(5);
        Assert.True(world.Controller!.Win);
        Assert.Empty(world.Failures);
        var failures = world.Log.Errors.Where(e => e.Contains(path, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(failures);
        Assert.Contains("cannot write the preference store", line, StringComparison.Ordinal);
        Assert.Contains("will not be saved", line, StringComparison.Ordinal);
        Assert.False(store.IsPersistent);

        // The win that failed to reach the file is kept for the rest of the run, so the counter tells the truth ...
        Assert.Equal(25, store.GetInt(SaveKeys.Coins));

        // ... and from then on the game goes on in memory: the next word pays, and nothing more is logged.
        Assert.True(world.Tap("ButtonNext"));
        world.Step(10);
        Assert.Equal("DOG", world.Controller!.word);
        foreach (var c in "DOG")
        {
            Assert.True(world.Tap(c + "_buttonLeter"));
        }

        world.Step(5);
        Assert.True(world.Controller!.Win);
        Assert.Equal(30, store.GetInt(SaveKeys.Coins));
        Assert.Equal("30", world.Engine.Find("GAME")!.Find("CoinsInGame")!.Find("TotalCoinsPlayer")!.GetComponent<Platform.Components.TextBase>()!.text);
        Assert.Single(world.Log.Errors, e => e.Contains(path, StringComparison.Ordinal));
        Assert.Empty(world.Failures);

        // The file still holds the last committed moment, whole.
        if (mount != null)
        {
            File.Delete(Path.Combine(mount.Path, "filler"));
        }
        else
        {
            RemoveWriteFailure(path);
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        var after = StoreSnapshot.Of(reopened);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(before.Int(SaveKeys.Coins), after.Int(SaveKeys.Coins));
        Assert.Equal(0, after.Int(StoreAudit.ElementKey("Words_Database", 0)));
        Assert.Equal(0, after.Int(StoreAudit.ElementKey("Words_Database", 1)));
        Assert.Empty(StoreAudit.Shape(after, content.Categories));
    }

    public static TheoryData<string, Action<IPreferenceStore>> WrongForms => new()
    {
        { "coins as text", s => s.SetString(SaveKeys.Coins, "lots") },
        { "coins as a float", s => s.SetFloat(SaveKeys.Coins, 12.5f) },
        { "language as text", s => s.SetString(SaveKeys.Language, "1") },
        { "sound switch as text", s => s.SetString(SaveKeys.Sounds, "on") },
        { "array length as text", s => s.SetString(StoreAudit.LengthKey("Words_Database"), "18") },
        { "array length as a float", s => s.SetFloat(StoreAudit.LengthKey("Words_Database"), 18f) },
        { "solved element as text", s => s.SetString(StoreAudit.ElementKey("Words_Database", 0), "1") },
        { "solved element as a float", s => s.SetFloat(StoreAudit.ElementKey("Words_Database", 0), 1f) },
        { "set-up flag as text", s => s.SetString(SaveKeys.FirstTimeToPlay + "Words_Database", "yes") },
        { "rate flag as text", s => s.SetString(SaveKeys.RatedGame, "no") },
    };

    [Theory]
    [MemberData(nameof(WrongForms))]
    public void A_stored_value_of_the_wrong_form_reads_as_its_default_and_the_game_plays_on(string what, Action<IPreferenceStore> spoil)
    {
        using var dir = new TempDir("picquiz-forms-");
        var path = Path.Combine(dir.Path, PicQuiz.App.StoreFileName);
        var content = GameContent.Read(Repo.Assets);

        // A first run sets the store up; then one value is replaced by one of another form.
        using (var first = new PlayWorld(SqlitePreferenceStore.Open(path), start: new GameStart { AdSettings = "fill=0" }))
        {
            first.Step(3);
        }

        using (var s = SqlitePreferenceStore.Open(path))
        {
            spoil(s);
        }

        var store = SqlitePreferenceStore.Open(path);
        var coinsBefore = store.GetInt(SaveKeys.Coins);
        using var world = new PlayWorld(store, start: new GameStart { OpenCategory = "Words_Database", OpenIndex = 0, AdSettings = "fill=0" }, seed: 4);
        world.Step(3);

        // Language 0 (its default) is in force, so the word is the first English one.
        Assert.Equal("CAT", world.Controller!.word);
        foreach (var c in "CAT")
        {
            Assert.True(world.Tap(c + "_buttonLeter"), what);
        }

        world.Step(5);
        Assert.True(world.Controller!.Win, what);
        Assert.Empty(world.Failures);
        Assert.True(store.IsPersistent, what);

        // A balance of another form read as 0; the reward was added to what was read.
        Assert.Equal(coinsBefore + 5, store.GetInt(SaveKeys.Coins));
        Assert.Empty(StoreAudit.Shape(new LiveStoreReader(store), content.Categories));
    }

    public static TheoryData<string, Action<IPreferenceStore, string>> ImpossibleLengths => new()
    {
        { "-5", (s, k) => s.SetInt(k, -5) },
        { "the lowest int", (s, k) => s.SetInt(k, int.MinValue) },
        { "beyond the longest array", (s, k) => s.SetInt(k, PlayerPrefsArray.MaxLength + 1) },
        { "as text", (s, k) => s.SetString(k, "18") },
    };

    [Theory]
    [MemberData(nameof(ImpossibleLengths))]
    public void An_impossible_array_length_is_rebuilt_and_the_solved_words_are_kept(string what, Action<IPreferenceStore, string> spoil)
    {
        using var dir = new TempDir("picquiz-length-");
        var path = Path.Combine(dir.Path, PicQuiz.App.StoreFileName);
        var words = GameContent.Read(Repo.Assets).Categories.Single(c => c.Name == "Words_Database").Words.Length;

        // A first run sets the category up; words 0 and 2 are solved, then the length entry is spoilt.
        using (var first = new PlayWorld(SqlitePreferenceStore.Open(path), start: new GameStart { AdSettings = "fill=0" }))
        {
            first.Step(3);
        }

        using (var s = SqlitePreferenceStore.Open(path))
        {
            s.SetInt(StoreAudit.ElementKey("Words_Database", 0), 1);
            s.SetInt(StoreAudit.ElementKey("Words_Database", 2), 1);
            spoil(s, StoreAudit.LengthKey("Words_Database"));
        }

        var store = SqlitePreferenceStore.Open(path);
        List<string> errors;
        using (var world = new PlayWorld(store, start: new GameStart { AdSettings = "fill=0" }))
        {
            world.Step(3);
            Assert.Empty(world.Failures);
            errors = [.. world.Log.Errors];
        }

        using var after = SqlitePreferenceStore.Open(path);
        var snapshot = StoreSnapshot.Of(after);
        Assert.True(snapshot.Int(StoreAudit.LengthKey("Words_Database")) == words, what);
        Assert.Equal(1, snapshot.Int(StoreAudit.ElementKey("Words_Database", 0)));
        Assert.Equal(0, snapshot.Int(StoreAudit.ElementKey("Words_Database", 1)));
        Assert.Equal(1, snapshot.Int(StoreAudit.ElementKey("Words_Database", 2)));
        Assert.Empty(StoreAudit.Shape(snapshot, GameContent.Read(Repo.Assets).Categories));
        Assert.Single(errors, e => e.Contains("category Words_Database have a stored length that cannot be right", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_stored_language_name_is_shown_capped_and_the_menu_works()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveKeys.LanguageName, new string('W', 5 << 20));
        using var world = new PlayWorld(store, start: new GameStart { AdSettings = "fill=0" });
        world.Engine.BuildRenderListWhenHeadless = true;
        world.Step(5);

        // Nothing drawn lays out more than a label's cap ...
        var longest = 0;
        foreach (var c in world.Engine.LastRenderList.Items)
        {
            longest = Math.Max(longest, c.Text?.Length ?? 0);
        }

        Assert.True(longest <= Platform.Graphics.LabelText.MaxCharacters + 1, $"a text of {longest} characters was drawn");
        var label = world.Engine.Find("MENU")!.FindPath("LanguagesContainer/ActualLanguage")!.GetComponent<Platform.Components.TextMesh>()!;
        Assert.EndsWith("W…", label.text, StringComparison.Ordinal);

        // ... and the picker still opens, offering every language.
        Assert.True(world.Tap("LanguagesContainer"));
        world.Step(3);
        Assert.NotNull(world.Engine.Find("MENU")!.Find("LanguagesContainer")!.Children.FirstOrDefault(c => c.Name == "buttonLanguageEnglish"));
        Assert.Empty(world.Failures);
    }

    private static Tmpfs? Prepare(Damage damage, TempDir dir, string dataDir)
    {
        var store = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
        switch (damage)
        {
            case Damage.Truncated:
                WriteProgress(store);
                var bytes = File.ReadAllBytes(store);
                File.WriteAllBytes(store, bytes[..(bytes.Length / 3)]);
                return null;
            case Damage.RandomBytes:
                Directory.CreateDirectory(dataDir);
                var random = new byte[8192];
                new Random(5).NextBytes(random);
                File.WriteAllBytes(store, random);
                return null;
            case Damage.NewerSchema:
                WriteProgress(store);
                RawSql(store, "UPDATE meta SET value = 2 WHERE key = 'schema_version'");
                return null;
            case Damage.ReadOnlyDirectory:
            {
                var mount = Tmpfs.TryMount(dataDir, 1 << 20);
                return mount != null && mount.MakeReadOnly() ? mount : Dispose(mount);
            }

            case Damage.ReadOnlyStoreWithProgress:
            {
                var mount = Tmpfs.TryMount(dataDir, 1 << 20);
                if (mount == null)
                {
                    return null;
                }

                using (var s = SqlitePreferenceStore.Open(store))
                {
                    s.SetInt(SaveKeys.Coins, 77);
                }

                return mount.MakeReadOnly() ? mount : Dispose(mount);
            }

            case Damage.CrashedReadOnlyStoreWithoutIndex:
            {
                var mount = Tmpfs.TryMount(dataDir, 1 << 20);
                if (mount == null)
                {
                    return null;
                }

                // The files of a store whose game was killed, the progress still in the journal, without the
                // journal's index file (the system removes it on start-up, or it was never copied).
                var elsewhere = dir.Sub("crashed");
                using (var s = SqlitePreferenceStore.Open(Path.Combine(elsewhere, PicQuiz.App.StoreFileName)))
                {
                    s.SetInt(SaveKeys.Coins, 77);
                    foreach (var suffix in new[] { "", "-wal" })
                    {
                        File.Copy(Path.Combine(elsewhere, PicQuiz.App.StoreFileName + suffix), store + suffix);
                    }
                }

                Assert.True(new FileInfo(store + "-wal").Length > 0, "the journal holds nothing");
                return mount.MakeReadOnly() ? mount : Dispose(mount);
            }

            default:
            {
                var mount = Tmpfs.TryMount(dataDir, 64 * 1024);
                mount?.Fill();
                return mount;
            }
        }
    }

    private static Tmpfs? Dispose(Tmpfs? mount)
    {
        mount?.Dispose();
        return null;
    }

    /// <summary>A store with some progress, closed so that everything is in the main file.</summary>
    private static void WriteProgress(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var s = SqlitePreferenceStore.Open(path);
        s.SetInt(SaveKeys.Coins, 40);
        for (var i = 0; i < 200; i++)
        {
            s.SetString("filler" + i, new string('x', 100));
        }
    }

    private static void RawSql(string path, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void InjectWriteFailure(string path) => RawSql(
        path,
        "CREATE TRIGGER full_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;"
        + "CREATE TRIGGER full_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;");

    private static void RemoveWriteFailure(string path) => RawSql(path, "DROP TRIGGER full_insert; DROP TRIGGER full_update;");

    private static string? CounterInDump(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == "GAME/CoinsInGame/TotalCoinsPlayer")
            {
                return o.TryGetProperty("text", out var t) ? t.GetString() : null;
            }
        }

        return null;
    }
}
