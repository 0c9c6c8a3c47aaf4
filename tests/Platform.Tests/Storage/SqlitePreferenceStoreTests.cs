/*
 * Checks that SqlitePreferenceStore keeps values in memory and on disk, and that a run can go on
 * when the disk fails it. The usual path is to open a store in a TempDir, write, dispose it and
 * open the same path again, so that the second store knows just what reached the file. RawDb reads
 * or alters the file behind the store's back, and LogCapture, created before the store it watches,
 * collects error lines that name the path. IsPersistent tells the two outcomes apart: true while
 * changes go to the file, false once they live in memory.
 */
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

public sealed class SqlitePreferenceStoreTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_values_round_trip_in_memory_and_through_the_file(int value)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("score", value);
            // 12345 is none of the inline values, so a missed lookup gives a number that fails the
            // comparison. With 0 as the fallback, the case 0 would pass with nothing stored.
            Assert.Equal(value, store.GetInt("score", 12345));
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.True(reopened.HasKey("score"));
        Assert.Equal(value, reopened.GetInt("score", 12345));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0f)]
    [InlineData(3.4028235e38f)]
    [InlineData(1.401298e-45f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(0.1f)]
    [InlineData(7f)]
    public void Float_values_round_trip_bit_for_bit(float value)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetFloat("volume", value);
            // Bits are compared because -0f equals 0f as a float, so a lost sign would go
            // unnoticed; as integers the two differ. SQLite turns a bound NaN into NULL, so the
            // NaN case also needs the store to keep more than a plain REAL.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("volume", 99f)));
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("volume", 99f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Level 3")]
    [InlineData("mañana 🦋 中文")]
    [InlineData("with\0nul and 'quotes'; DROP TABLE prefs; --")]
    public void String_values_round_trip(string value)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        // 20,000 extra characters are far more than a 4096-byte page holds, so both the value and,
        // further down, a key have to spill over several pages.
        var longValue = value + new string('x', 20_000);
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetString("name", value);
            store.SetString("long", longValue);
            store.SetInt("key:" + longValue, 1);
            Assert.Equal(value, store.GetString("name", "default"));
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(value, reopened.GetString("name", "default"));
        Assert.Equal(longValue, reopened.GetString("long"));
        Assert.Equal(1, reopened.GetInt("key:" + longValue));
        Assert.Equal(["key:" + longValue, "long", "name"], reopened.Entries().Select(e => e.Key));
    }

    [Theory]
    [InlineData(PreferenceType.Int, PreferenceType.Float)]
    [InlineData(PreferenceType.Int, PreferenceType.String)]
    [InlineData(PreferenceType.Float, PreferenceType.Int)]
    [InlineData(PreferenceType.Float, PreferenceType.String)]
    [InlineData(PreferenceType.String, PreferenceType.Int)]
    [InlineData(PreferenceType.String, PreferenceType.Float)]
    public void Setting_a_key_in_another_form_replaces_it_and_the_old_form_reads_as_default(PreferenceType first, PreferenceType second)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            SetSample(store, "k", first);
            SetSample(store, "k", second);
            AssertHoldsOnly(store, "k", second);
        }

        // Reads the table itself: one row shows that the second set replaced the first, not that a
        // row of another type was added beside it and hidden by the store.
        Assert.Equal(["k"], RawDb.Keys(path));
        using var reopened = SqlitePreferenceStore.Open(path);
        AssertHoldsOnly(reopened, "k", second);
    }

    [Fact]
    public void Absent_keys_read_as_the_callers_default()
    {
        using var dir = new TempDir();
        using var store = SqlitePreferenceStore.Open(dir.File("prefs.db"));
        Assert.False(store.HasKey("missing"));
        Assert.Equal(-3, store.GetInt("missing", -3));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("none", store.GetString("missing", "none"));
        Assert.Empty(store.Entries());
    }

    [Fact]
    public void Entries_are_sorted_by_ordinal_key_and_carry_their_values()
    {
        using var dir = new TempDir();
        using var store = SqlitePreferenceStore.Open(dir.File("prefs.db"));
        store.SetString("b", "two");
        store.SetInt("B", 1);
        store.SetFloat("a", 0.25f);
        store.SetInt("é", 9);
        store.SetInt("aa", 3);
        store.SetInt("aa", 4);

        var entries = store.Entries();
        // Ordinal order goes by character code: B (66), a (97), b (98), é (233), with aa straight
        // after its prefix a. A sort by language rules would not put B before a. The key aa was
        // set twice and appears once, with the later value 4.
        Assert.Equal(["B", "a", "aa", "b", "é"], entries.Select(e => e.Key));
        // Fields that the entry's type does not use must hold 0, 0f or null, because the
        // comparison covers the whole entry.
        Assert.Equal(new PreferenceEntry("aa", PreferenceType.Int, 4, 0f, null), entries[2]);
        Assert.Equal(new PreferenceEntry("a", PreferenceType.Float, 0, 0.25f, null), entries[1]);
        Assert.Equal(new PreferenceEntry("b", PreferenceType.String, 0, 0f, "two"), entries[3]);
    }

    [Fact]
    public void Writes_of_a_group_reach_the_file_together_when_the_outermost_scope_ends()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("before", 1);

        // Held in a variable rather than a using block, so the test can look at the file between
        // the end of the inner scope and the end of this one.
        var outer = store.BeginGroup();
        store.SetInt("level", 5);
        using (store.BeginGroup())
        {
            store.SetString("word", "cat");
            store.SetInt("before", 2);

            // Reads inside the group see its writes at once; the file does not have them yet.
            Assert.Equal(5, store.GetInt("level"));
            Assert.Equal("cat", store.GetString("word"));
            Assert.Equal(2, store.GetInt("before"));
        }

        // The inner scope ending commits nothing.
        Assert.Equal(["before"], RawDb.Keys(path));
        store.SetFloat("time", 1.5f);
        outer.Dispose();
        // Ending the same scope again must change nothing, so a scope has to remember that it has
        // already ended.
        outer.Dispose();

        Assert.Equal(["before", "level", "time", "word"], RawDb.Keys(path));
        // The first store is still open here, so these values come from the commit made when the
        // outer scope ended and not from anything done at close.
        using var second = SqlitePreferenceStore.Open(path);
        Assert.Equal(2, second.GetInt("before"));
        Assert.Equal(5, second.GetInt("level"));
        Assert.Equal("cat", second.GetString("word"));
        Assert.Equal(1.5f, second.GetFloat("time"));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_file_as_it_was_logs_once_and_goes_on_in_memory()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var log = new LogCapture(path);
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("level", 3);
            store.SetString("name", "Ana");
            // The triggers are added through a second connection while the store is open. SQLite
            // notices the changed schema at the store's next statement, so the very next SetInt
            // fails.
            RawDb.BreakWrites(path);

            store.SetInt("level", 4);

            // The run goes on with the new value; the file keeps the old one.
            Assert.False(store.IsPersistent);
            Assert.Equal(4, store.GetInt("level"));
            Assert.Equal("Ana", store.GetString("name"));
            var error = Assert.Single(log.Errors);
            Assert.Contains("memory only", error, StringComparison.Ordinal);

            // From now on changes live in memory, without further errors.
            store.SetInt("level", 5);
            store.SetFloat("new", 2f);
            using (store.BeginGroup())
            {
                store.SetString("name", "Bea");
            }

            Assert.Equal(5, store.GetInt("level"));
            Assert.Equal(2f, store.GetFloat("new"));
            Assert.Equal("Bea", store.GetString("name"));
            Assert.Single(log.Errors);
        }

        // The triggers are still in the file, but they fire on inserts and updates alone, so the
        // old rows can be read. The key new was set after the failure and is gone with the memory
        // that held it.
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal("Ana", reopened.GetString("name"));
        Assert.False(reopened.HasKey("new"));
    }

    [Fact]
    public void A_group_whose_commit_fails_leaves_the_file_whole_and_the_group_in_memory()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var log = new LogCapture(path);
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("coins", 10);
        store.SetString("hint", "used");

        using (store.BeginGroup())
        {
            store.SetInt("coins", 20);
            // Two sets of one key in a group: the last one, 30, must win. The next line also
            // changes hint from a string to a float, so the failed commit has a change of type to
            // leave out of the file.
            store.SetInt("coins", 30);
            store.SetFloat("hint", 1f);
            store.SetInt("fresh", 1);
            // Breaking the file just before the scope ends makes the commit fail, not the sets
            // above. Creating a trigger takes SQLite's write lock, so this step also relies on the
            // store holding no write transaction while a group is open.
            RawDb.BreakWrites(path);
        }

        Assert.False(store.IsPersistent);
        Assert.Equal(30, store.GetInt("coins"));
        Assert.Equal(1f, store.GetFloat("hint"));
        Assert.True(store.HasKey("fresh"));
        Assert.Single(log.Errors);

        // Nothing of the group reached the file.
        Assert.Equal(["coins", "hint"], RawDb.Keys(path));
        // Closed by hand before the file is opened again, to show that closing does not push the
        // values held in memory into the file. The using declaration then disposes the store a
        // second time, which it must tolerate.
        store.Dispose();
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.Equal("used", reopened.GetString("hint"));
    }

    [Fact]
    public void Rows_with_unknown_type_codes_or_missing_values_read_as_defaults()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("good", 7);
        }

        // Type codes 1, 2 and 3 stand for int, float and string. Each bad row breaks one rule: odd
        // has a code outside these, noint, nofloat and nostring lack the column their type needs,
        // and wide holds 9999999999, above the int limit of 2147483647. The row oldfloat is valid
        // with its number in fvalue alone and ivalue NULL.
        RawDb.Execute(
            path,
            "INSERT INTO prefs(key, type, ivalue, fvalue, svalue) VALUES "
            + "('odd', 9, 1, 1.0, 'x'), ('noint', 1, NULL, NULL, NULL), ('nostring', 3, 5, NULL, NULL), "
            + "('nofloat', 2, NULL, NULL, 'x'), ('wide', 1, 9999999999, NULL, NULL), ('oldfloat', 2, NULL, 2.25, NULL)");

        using var reopened = SqlitePreferenceStore.Open(path);
        // Bad rows are skipped one by one; they must not make the store give up the file or the
        // good rows in it.
        Assert.True(reopened.IsPersistent);
        Assert.Equal(7, reopened.GetInt("good"));
        Assert.Equal(2.25f, reopened.GetFloat("oldfloat"));
        foreach (var key in new[] { "odd", "noint", "nostring", "nofloat", "wide" })
        {
            Assert.False(reopened.HasKey(key), key);
            Assert.Equal(-1, reopened.GetInt(key, -1));
            Assert.Equal("d", reopened.GetString(key, "d"));
            Assert.Equal(-1f, reopened.GetFloat(key, -1f));
        }

        // Such a row is replaced like any other when the game sets the key.
        reopened.SetInt("odd", 2);
        Assert.Equal(2, reopened.GetInt("odd"));
        // odd is left out of the comparison because it has just become a valid int; the other four
        // bad rows must not be listed.
        Assert.Equal(["good", "oldfloat"], reopened.Entries().Where(e => e.Key != "odd").Select(e => e.Key));
    }

    [Fact]
    public void A_new_file_and_its_directory_are_private_to_the_owner()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir();
        // The data folder does not exist yet, so the store has to make it, and the modes checked
        // below are the ones it chose.
        var path = Path.Combine(dir.Path, "data", "prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("x", 1);

        Assert.True(store.IsPersistent);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The journal is removed when the last connection closes, so its mode can be read just
        // while the store is open.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + "-wal"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_store_whose_directory_cannot_be_made_carries_on_in_memory()
    {
        using var dir = new TempDir();

        // A plain file where the directory should be: not even root can create the store below it.
        File.WriteAllText(dir.File("blocked"), "not a directory");
        var path = Path.Combine(dir.Path, "blocked", "prefs.db");
        using var log = new LogCapture(path);
        using var store = SqlitePreferenceStore.Open(path);

        Assert.False(store.IsPersistent);
        Assert.Equal(path, store.FilePath);
        Assert.Contains("memory only", Assert.Single(log.Errors), StringComparison.Ordinal);
        store.SetInt("level", 2);
        using (store.BeginGroup())
        {
            store.SetString("name", "Ana");
        }

        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal("Ana", store.GetString("name"));
    }

    [Fact]
    public void A_store_in_a_read_only_directory_carries_on_in_memory()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir();
        var locked = Path.Combine(dir.Path, "locked");
        Directory.CreateDirectory(locked);
        // Without the write bit no file can be created inside. TempDir.Dispose gives the bit back
        // to its subdirectories, so the test need not undo this.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Tries the lock before relying on it. For an ordinary user the write throws, and the
            // empty catch lets the test go on.
            File.WriteAllText(Path.Combine(locked, "probe"), "");

            // Permissions do not bind this user (root): there is nothing to observe.
            return;
        }
        catch (UnauthorizedAccessException)
        {
        }

        var path = Path.Combine(locked, "prefs.db");
        using var log = new LogCapture(path);
        using var store = SqlitePreferenceStore.Open(path);
        Assert.False(store.IsPersistent);
        Assert.Single(log.Errors);
        store.SetInt("level", 2);
        Assert.Equal(2, store.GetInt("level"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Disposing_the_store_twice_and_a_scope_after_the_store_is_harmless()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        var store = SqlitePreferenceStore.Open(path);
        // The scope stays open while the store is disposed, so the store itself has to save the
        // group. The scope's own Dispose then comes too late to commit anything and must not
        // throw.
        var scope = store.BeginGroup();
        store.SetInt("open-group", 1);
        store.Dispose();
        store.Dispose();
        scope.Dispose();

        // The last connection closing folds the journal back and removes it: nothing keeps the file open.
        Assert.False(File.Exists(path + "-wal"));

        // Writes of a group still open when the store closed were kept.
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(1, reopened.GetInt("open-group"));
    }

    /// <summary>
    /// The moment when the store first meets the missing file: a single write, the end of a group,
    /// or its own close with no write after the deletion.
    /// </summary>
    public enum AfterRemoval
    {
        Write,
        Group,
        Close,
    }

    /// <summary>
    /// The store's folder is deleted while the store is open. The next commit, or the close, notices that the
    /// file is gone and saves everything the store holds into a new file at the same place, with one line.
    /// </summary>
    [Theory]
    [InlineData(AfterRemoval.Write)]
    [InlineData(AfterRemoval.Group)]
    [InlineData(AfterRemoval.Close)]
    public void A_store_whose_folder_is_deleted_saves_what_it_holds_into_a_new_one_there(AfterRemoval then)
    {
        using var dir = new TempDir();
        var folder = dir.File("data");
        var path = Path.Combine(folder, "prefs.db");
        using var log = new LogCapture(path);
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("coins", 17);
            store.SetString("language", "English");
            store.SetFloat("volume", 0.5f);
            // On Unix an open file outlives its deletion, so writes through the store's connection
            // could still succeed into a file that no longer has a name. The store therefore has
            // to check that the path still exists.
            Directory.Delete(folder, recursive: true);

            switch (then)
            {
                case AfterRemoval.Write:
                    store.SetInt("coins", 22);
                    break;
                case AfterRemoval.Group:
                    using (store.BeginGroup())
                    {
                        store.SetInt("coins", 22);
                        store.SetInt("solved", 1);
                    }

                    break;
            }

            // After a write or a group the new file must be there while the store is still open;
            // in the Close case it appears when the using block ends.
            if (then != AfterRemoval.Close)
            {
                Assert.True(store.IsPersistent);
                Assert.True(File.Exists(path));
            }
        }

        // Read after the store has closed, so a second line logged during the close would fail the
        // test too.
        Assert.Contains("removed", Assert.Single(log.Errors), StringComparison.Ordinal);
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(then == AfterRemoval.Close ? 17 : 22, reopened.GetInt("coins"));
        // Neither language nor volume was set after the deletion, so finding them shows that
        // everything held was saved and not just the latest change.
        Assert.Equal("English", reopened.GetString("language"));
        Assert.Equal(0.5f, reopened.GetFloat("volume"));
        Assert.Equal(then == AfterRemoval.Group, reopened.HasKey("solved"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }

    /// <summary>
    /// Stores a fixed sample for the type: 11, 2.5f or "text". AssertHoldsOnly expects the same
    /// values, so change them together.
    /// </summary>
    private static void SetSample(IPreferenceStore store, string key, PreferenceType type)
    {
        switch (type)
        {
            case PreferenceType.Int:
                store.SetInt(key, 11);
                break;
            case PreferenceType.Float:
                store.SetFloat(key, 2.5f);
                break;
            default:
                store.SetString(key, "text");
                break;
        }
    }

    /// <summary>
    /// Reads the key in all three forms, with fallbacks that differ from the samples. For a float
    /// that means -1, 2.5f and "default"; a store that converted 2.5 to the int 2 would fail here.
    /// </summary>
    private static void AssertHoldsOnly(IPreferenceStore store, string key, PreferenceType type)
    {
        Assert.True(store.HasKey(key));
        Assert.Equal(type == PreferenceType.Int ? 11 : -1, store.GetInt(key, -1));
        Assert.Equal(type == PreferenceType.Float ? 2.5f : -1f, store.GetFloat(key, -1f));
        Assert.Equal(type == PreferenceType.String ? "text" : "default", store.GetString(key, "default"));
        var entry = Assert.Single(store.Entries());
        Assert.Equal(type, entry.Type);
    }
}
