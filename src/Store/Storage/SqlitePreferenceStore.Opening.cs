using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Storage;

/// <summary>Opening a store file: checked, recovered when damaged, read through a copy when it cannot be written.</summary>
public sealed partial class SqlitePreferenceStore
{
    private void OpenOrRecover()
    {
        var path = FilePath!;
        if (!PrepareFile(path))
        {
            return;
        }

        string? damage;
        try
        {
            damage = TryOpen(path);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            damage = ex.Message;
        }
        catch (Exception ex)
        {
            CloseConnection();
            if (!_loadedReadOnly && File.Exists(path))
            {
                // The file could not be opened for writing (a read-only directory or file system, a full disk);
                // read on its own it still shows the saved progress.
                try
                {
                    _loadedReadOnly = LoadReadOnly(path) == null;
                }
                catch (Exception)
                {
                    _loadedReadOnly = false;
                }

                CloseConnection();
                if (!_loadedReadOnly)
                {
                    _values.Clear();
                }
            }

            if (_loadedReadOnly)
            {
                Log.Error($"cannot write the preference store {path}: {ex.Message}; its saved progress is shown, but changes are kept in memory only and will not be saved");
            }
            else
            {
                Log.Error($"cannot open the preference store {path}: {ex.Message}; progress is kept in memory only and will not be saved");
                _values.Clear();
            }

            return;
        }

        if (damage == null)
        {
            return;
        }

        CloseConnection();
        _values.Clear();
        var broken = MoveAside(path);
        if (broken == null)
        {
            return;
        }

        Log.Error($"the preference store {path} could not be read ({damage}); moved it aside to {broken} and started with no saved progress");
        if (!PrepareFile(path))
        {
            return;
        }

        try
        {
            damage = TryOpen(path);
            if (damage != null)
            {
                throw new InvalidDataException(damage);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"cannot open a fresh preference store {path}: {ex.Message}; progress is kept in memory only");
            CloseConnection();
            _values.Clear();
        }
    }

    /// <summary>Makes sure the directory and the file exist, with owner-only permissions when we create them.</summary>
    private static bool PrepareFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                if (SystemRules.IsWindows)
                {
                    Directory.CreateDirectory(dir);
                }
                else
                {
                    Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }

            // SQLite would wait for ever on a pipe, and read a device: such a file is refused before SQLite opens it.
            if (SafeFileOpen.NotRegularReason(path, followLinks: true) is { } notRegular)
            {
                Log.Error($"cannot open the preference store: {notRegular}; progress is kept in memory only");
                return false;
            }

            if (!File.Exists(path))
            {
                // An empty file is a valid empty database; creating it here sets its mode, which SQLite then
                // also gives to its journal files.
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!SystemRules.IsWindows)
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }

                using (new FileStream(path, options))
                {
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"cannot create the preference store {path}: {ex.Message}; progress is kept in memory only");
            return false;
        }
    }

    private static bool IsDamage(SqliteException ex) =>
        ex.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT;

    /// <summary>
    /// Opens the file, checks it and loads every row. Returns null when the store is ready, or why the file is not
    /// a store this version can read. Throws for trouble that is not the file's fault (permissions, I/O).
    /// </summary>
    private string? TryOpen(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 2,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();

        var check = Scalar("PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            return $"quick_check reported: {check ?? "nothing"}";
        }

        if (SQLitePCL.raw.sqlite3_db_readonly(_connection.Handle, "main") == 1)
        {
            // Nothing can be saved, but the player still sees the progress the file holds.
            if (CheckLayout(out var none) == null && !none)
            {
                LoadRows();
                _loadedReadOnly = true;
            }

            throw new IOException("the file is read-only");
        }

        // The layout is checked before anything is written, so a file that is not ours is moved aside untouched.
        var layout = CheckLayout(out var empty);
        if (layout != null)
        {
            return layout;
        }

        var mode = Scalar("PRAGMA journal_mode=WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new IOException($"the write-ahead journal could not be turned on (journal mode is {mode})");
        }

        Execute("PRAGMA synchronous=FULL");
        if (empty)
        {
            CreateTables();
        }

        LoadRows();
        PrepareCommands();
        return null;
    }

    /// <summary>
    /// Loads every row through a read-only connection; returns null when loaded, or why the file is not a store
    /// this version reads. Without a write-ahead journal beside it that holds anything, the file is opened as
    /// immutable, so not even the journal's index file is made; with one, the journal's commits are read too.
    /// A journal without its index file (left by a game that was killed) is read through a private copy of the
    /// two files: reading it in place would make the index file beside it, which a read-only disk refuses.
    /// </summary>
    private string? LoadReadOnly(string path)
    {
        _values.Clear();
        var wal = new FileInfo(path + "-wal");
        var journal = wal.Exists && wal.Length > 0;
        if (journal && !File.Exists(path + "-shm"))
        {
            return LoadThroughCopy(path);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = journal ? path : new Uri(path).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        };
        return OpenCheckedAndLoad(builder);
    }

    /// <summary>
    /// Opens the connection <paramref name="builder"/> describes and reads its rows once the file passes its
    /// check and has the layout this game writes; returns what is wrong with it, or null.
    /// </summary>
    private string? OpenCheckedAndLoad(SqliteConnectionStringBuilder builder)
    {
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            var check = Scalar("PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                return $"quick_check reported: {check ?? "nothing"}";
            }

            var layout = CheckLayout(out var empty);
            if (layout == null && !empty)
            {
                LoadRows();
            }

            return layout;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// <see cref="LoadReadOnly"/> of a store and its journal copied into a temporary folder of the user's own (owner
    /// only), removed afterwards: the copy's journal is replayed there, and nothing beside the store is made or changed.
    /// </summary>
    private string? LoadThroughCopy(string path)
    {
        var folder = Directory.CreateTempSubdirectory("picquiz-read-");
        try
        {
            var copy = Path.Combine(folder.FullName, Path.GetFileName(path));
            File.Copy(path, copy);
            File.Copy(path + "-wal", copy + "-wal");
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = copy,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 2,
            };
            try
            {
                return OpenCheckedAndLoad(builder);
            }
            finally
            {
                CloseConnection();
            }
        }
        finally
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Info($"could not remove the temporary copy {folder.FullName} of the preference store: {ex.Message}");
            }
        }
    }

    /// <summary>Returns why the file's tables are not ones we know, or null; <paramref name="empty"/> tells a file with no tables.</summary>
    private string? CheckLayout(out bool empty)
    {
        var tables = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = _connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }

        empty = tables.Count == 0;
        if (empty)
        {
            return null;
        }

        if (!tables.Contains("prefs") || !tables.Contains("meta"))
        {
            return "it holds tables this game does not know";
        }

        if (!HasColumns("meta", "key", "value"))
        {
            return "its meta table has a layout this game does not know";
        }

        object? version;
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT value FROM meta WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", SchemaVersionKey);
            version = cmd.ExecuteScalar();
        }

        if (version is not long v)
        {
            return "it has no schema version";
        }

        if (v != SchemaVersion)
        {
            return $"its schema version is {v}, this game reads version {SchemaVersion}";
        }

        if (!HasColumns("prefs", "key", "type", "ivalue", "fvalue", "svalue"))
        {
            return "its prefs table has a layout this game does not know";
        }

        return null;
    }

    private void CreateTables()
    {
        Execute(
            "BEGIN IMMEDIATE;"
            + "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT) WITHOUT ROWID;"
            + "CREATE TABLE meta(key TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;"
            + $"INSERT INTO meta(key, value) VALUES ('{SchemaVersionKey}', {SchemaVersion.ToString(CultureInfo.InvariantCulture)});"
            + "COMMIT;");
    }

    private bool HasColumns(string table, params string[] names)
    {
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = _connection!.CreateCommand();

        // The table name is one of our own constants, never input; PRAGMA arguments cannot be parameters.
        cmd.CommandText = $"PRAGMA table_info({table})";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            columns.Add(reader.GetString(1));
        }

        return names.All(columns.Contains);
    }

    private void LoadRows()
    {
        var skipped = 0;
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = "SELECT key, type, ivalue, fvalue, svalue FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var entry = ReadRow(reader);
            if (entry is { } e)
            {
                _values[e.Key] = e;
            }
            else
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            Log.Info($"the preference store {FilePath} has {skipped} entries in a form this game does not know; they read as defaults");
        }
    }

    /// <summary>One stored row as an entry, or null when its form or value is not one we can read.</summary>
    private static PreferenceEntry? ReadRow(SqliteDataReader reader)
    {
        if (reader.GetValue(0) is not string || reader.GetValue(1) is not long type)
        {
            return null;
        }

        var key = TextColumn(reader, 0);

        var ivalue = reader.GetValue(2);
        switch (type)
        {
            case TypeInt when ivalue is long i && i is >= int.MinValue and <= int.MaxValue:
                return new PreferenceEntry(key, PreferenceType.Int, (int)i, 0f, null);
            case TypeFloat when ivalue is long bits && bits is >= int.MinValue and <= int.MaxValue:
                return new PreferenceEntry(key, PreferenceType.Float, 0, BitConverter.Int32BitsToSingle((int)bits), null);
            case TypeFloat when reader.GetValue(3) is double d:
                return new PreferenceEntry(key, PreferenceType.Float, 0, (float)d, null);
            case TypeFloat when reader.GetValue(3) is long whole:
                return new PreferenceEntry(key, PreferenceType.Float, 0, whole, null);
            case TypeString when reader.GetValue(4) is string:
                return new PreferenceEntry(key, PreferenceType.String, 0, 0f, TextColumn(reader, 4));
            default:
                return null;
        }
    }

    /// <summary>A text column read as its bytes: the text accessor may stop at a NUL character, the stored value does not.</summary>
    private static string TextColumn(SqliteDataReader reader, int ordinal) => Encoding.UTF8.GetString(reader.GetFieldValue<byte[]>(ordinal));

    /// <summary>Renames the store file and its journal files to a dated name; returns the new name, or null if that failed.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var broken = $"{path}.broken-{stamp}";
        for (var n = 1; File.Exists(broken) || File.Exists(broken + "-wal"); n++)
        {
            broken = $"{path}.broken-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        try
        {
            File.Move(path, broken);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the preference store {path} could not be read and could not be moved aside to {broken} ({ex.Message}); progress is kept in memory only");
            return null;
        }

        // A journal left beside a fresh file would be replayed into it, so the journal goes with the file it belongs to.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            try
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, broken + suffix);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not move {path + suffix} aside to {broken + suffix}: {ex.Message}");
            }
        }

        return broken;
    }
}
