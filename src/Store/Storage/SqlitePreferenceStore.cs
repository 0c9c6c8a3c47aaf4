using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Storage;

/// <summary>
/// The player's progress kept in one SQLite file, with an in-memory copy that serves every read.
/// </summary>
/// <remarks>
/// Every change outside a group is committed before its setter returns (WAL journal, full sync), so a value
/// that was set survives the process being killed right after. The store never throws at the game: a file that
/// cannot be read is moved aside and replaced by an empty one, and a file that cannot be written turns the store
/// into an in-memory one (logged once, <see cref="IsPersistent"/> false). A file removed while the store is open
/// (its folder deleted during play) is noticed at the next commit or at the close, and everything the store holds
/// is saved into a new file at the same place.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The layout version written to the meta table; files with another version are not read.</summary>
    public const int SchemaVersion = 1;

    // Type codes of the prefs table. 0 is left unused so a zeroed column never reads as a valid form.
    private const int TypeInt = 1;
    private const int TypeFloat = 2;
    private const int TypeString = 3;

    private const string SchemaVersionKey = "schema_version";

    private readonly Dictionary<string, PreferenceEntry> _values = new(StringComparer.Ordinal);

    // Writes made inside the current group, in the order they were made (latest value per key).
    private readonly Dictionary<string, PreferenceEntry> _pending = new(StringComparer.Ordinal);

    // What each key touched by the current group held before the group (null: the key was absent).
    private readonly Dictionary<string, PreferenceEntry?> _undo = new(StringComparer.Ordinal);
    private bool _loadedReadOnly;

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _begin;
    private SqliteCommand? _commit;
    private SqliteCommand? _rollback;
    private SqliteParameter? _pKey;
    private SqliteParameter? _pType;
    private SqliteParameter? _pInt;
    private SqliteParameter? _pFloat;
    private SqliteParameter? _pString;
    private int _groupDepth;
    private bool _disposed;

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>. Never throws for I/O or damage.</summary>
    public SqlitePreferenceStore(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FilePath = path;
        try
        {
            FilePath = Path.GetFullPath(path);
            OpenOrRecover();
        }
        catch (Exception ex)
        {
            // A path that is not a path at all, or anything else unforeseen: the game goes on without saving.
            Log.Error($"cannot open the preference store {FilePath}: {ex.Message}; progress is kept in memory only");
            CloseConnection();
            _values.Clear();
        }
    }

    // A reader of a file for ReadEntries: no file is opened until LoadReadOnly.
    private SqlitePreferenceStore(string fullPath, bool forReading)
    {
        FilePath = fullPath;
        _loadedReadOnly = forReading;
    }

    public string? FilePath { get; }

    public bool IsPersistent => _connection != null;

    /// <summary>
    /// Raised, on the thread of the commit, once the store has made a new file at its path because the old one was
    /// removed (see the remarks of the class); whoever keeps something in the store's folder can make it again.
    /// </summary>
    public event Action? Replaced;

    /// <summary>Opens the store at <paramref name="path"/>; never throws, falls back to memory when it must.</summary>
    public static SqlitePreferenceStore Open(string path) => new(path);

    /// <summary>
    /// Every entry of the store file, read without changing anything of it: nothing is moved aside, created or
    /// written. Returns null with <paramref name="problem"/> saying why when the file cannot be read as a store.
    /// </summary>
    public static IReadOnlyList<PreferenceEntry>? ReadEntries(string path, out string? problem)
    {
        var full = Path.GetFullPath(path);
        if (SafeFileOpen.NotRegularReason(full, followLinks: true) is { } notRegular)
        {
            problem = notRegular;
            return null;
        }

        using var reader = new SqlitePreferenceStore(full, forReading: true);
        try
        {
            problem = reader.LoadReadOnly(full);
            return problem == null ? reader.Entries() : null;
        }
        catch (Exception ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Writes that changed a value since the store was opened (what was read from the file is not counted).</summary>
    public long Changes { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.Float ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.String ? e.StringValue ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(new PreferenceEntry(key, PreferenceType.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(new PreferenceEntry(key, PreferenceType.Float, 0, value, null));

    public void SetString(string key, string value) => Set(new PreferenceEntry(key, PreferenceType.String, 0, 0f, value ?? ""));

    public IDisposable BeginGroup()
    {
        _groupDepth++;
        return new GroupScope(this);
    }

    public IReadOnlyList<PreferenceEntry> Entries()
    {
        var list = new List<PreferenceEntry>(_values.Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Writes of a group still open when the store closes are kept, as the game already saw them.
        if (_groupDepth > 0)
        {
            _groupDepth = 0;
            CommitGroup();
        }

        // A file removed since the last commit would take the progress with it.
        ReplaceIfRemoved();
        _disposed = true;
        CloseConnection();
    }

    private static bool SameValue(PreferenceEntry a, PreferenceEntry b) =>
        a.Type == b.Type
        && a.IntValue == b.IntValue
        && BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue)
        && string.Equals(a.StringValue, b.StringValue, StringComparison.Ordinal);

    private void Set(PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry.Key);
        var had = _values.TryGetValue(entry.Key, out var old);
        if (had && SameValue(old, entry))
        {
            // Saving what is already saved would cost a sync to disk for nothing.
            return;
        }

        Changes++;

        if (_groupDepth > 0)
        {
            _undo.TryAdd(entry.Key, had ? old : null);
            _pending[entry.Key] = entry;
            _values[entry.Key] = entry;
            return;
        }

        ReplaceIfRemoved();
        if (_connection != null)
        {
            try
            {
                WriteRow(entry);
            }
            catch (Exception ex)
            {
                // The value did not reach the file, which keeps its old values; the game carries on with the new
                // value in memory for the rest of the run, so what it shows stays consistent.
                FailWrites(ex);
            }
        }

        _values[entry.Key] = entry;
    }

    private void EndGroup()
    {
        _groupDepth--;
        if (_groupDepth == 0)
        {
            CommitGroup();
        }
    }

    private void CommitGroup()
    {
        try
        {
            if (_connection == null || _pending.Count == 0)
            {
                return;
            }

            ReplaceIfRemoved();
            if (_connection == null)
            {
                return;
            }

            try
            {
                _begin!.ExecuteNonQuery();
                foreach (var entry in _pending.Values)
                {
                    WriteRow(entry);
                }

                _commit!.ExecuteNonQuery();
            }
            catch (Exception ex)
            {
                TryRollback();

                // None of the group reached the file (it keeps its old values, whole); the group stays in memory,
                // where the rest of the run goes on.
                FailWrites(ex);
            }
        }
        finally
        {
            _pending.Clear();
            _undo.Clear();
        }
    }

    /// <summary>
    /// Notices that the store's file is gone from its path (its folder deleted while the game runs, say), where a
    /// commit would reach a file nobody finds again: makes a new store there, folder included, and saves into it
    /// everything this store holds, with one line. Runs before every commit and when the store closes.
    /// </summary>
    private void ReplaceIfRemoved()
    {
        var path = FilePath!;
        if (_connection == null || File.Exists(path))
        {
            return;
        }

        Log.Error($"the preference store {path} was removed while the game ran; saving the progress into a new store there");
        CloseConnection();
        if (!PrepareFile(path))
        {
            return;
        }

        try
        {
            var held = new List<PreferenceEntry>(_values.Values);
            if (TryOpen(path) is { } damage)
            {
                throw new InvalidDataException(damage);
            }

            _begin!.ExecuteNonQuery();
            foreach (var entry in held)
            {
                WriteRow(entry);
            }

            _commit!.ExecuteNonQuery();
        }
        catch (Exception ex)
        {
            TryRollback();
            FailWrites(ex);
            return;
        }

        Replaced?.Invoke();
    }

    private void TryRollback()
    {
        try
        {
            if (_connection != null && _connection.Handle != null && SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0)
            {
                _rollback!.ExecuteNonQuery();
            }
        }
        catch (Exception ex)
        {
            Log.Error($"cannot roll back a failed write to the preference store {FilePath}: {ex.Message}");
        }
    }

    private void WriteRow(PreferenceEntry entry)
    {
        _pKey!.Value = Encoding.UTF8.GetBytes(entry.Key);
        switch (entry.Type)
        {
            case PreferenceType.Int:
                _pType!.Value = TypeInt;
                _pInt!.Value = entry.IntValue;
                _pFloat!.Value = DBNull.Value;
                _pString!.Value = DBNull.Value;
                break;
            case PreferenceType.Float:
                // ivalue carries the exact bits: a REAL column cannot hold NaN and folds -0 into 0.
                _pType!.Value = TypeFloat;
                _pInt!.Value = BitConverter.SingleToInt32Bits(entry.FloatValue);
                _pFloat!.Value = float.IsNaN(entry.FloatValue) ? DBNull.Value : (double)entry.FloatValue;
                _pString!.Value = DBNull.Value;
                break;
            default:
                _pType!.Value = TypeString;
                _pInt!.Value = DBNull.Value;
                _pFloat!.Value = DBNull.Value;
                // Text goes in as UTF-8 bytes cast to text in SQL: a long string bound directly is cut at a NUL character.
                _pString!.Value = Encoding.UTF8.GetBytes(entry.StringValue ?? "");
                break;
        }

        _upsert!.ExecuteNonQuery();
    }

    private void FailWrites(Exception ex)
    {
        Log.Error($"cannot write the preference store {FilePath}: {ex.Message}; from now on progress is kept in memory only and will not be saved");
        CloseConnection();
    }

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

    private void PrepareCommands()
    {
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, type, ivalue, fvalue, svalue) VALUES (CAST($key AS TEXT), $type, $ivalue, $fvalue, CAST($svalue AS TEXT)) "
            + "ON CONFLICT(key) DO UPDATE SET type = excluded.type, ivalue = excluded.ivalue, fvalue = excluded.fvalue, svalue = excluded.svalue";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Blob);
        _pType = _upsert.Parameters.Add("$type", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$ivalue", SqliteType.Integer);
        _pFloat = _upsert.Parameters.Add("$fvalue", SqliteType.Real);
        _pString = _upsert.Parameters.Add("$svalue", SqliteType.Blob);
        _pKey.Value = Array.Empty<byte>();
        _pType.Value = TypeInt;
        _pInt.Value = DBNull.Value;
        _pFloat.Value = DBNull.Value;
        _pString.Value = DBNull.Value;
        _upsert.Prepare();

        _begin = Prepared("BEGIN IMMEDIATE");
        _commit = Prepared("COMMIT");
        _rollback = Prepared("ROLLBACK");
    }

    private SqliteCommand Prepared(string sql)
    {
        var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Prepare();
        return cmd;
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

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

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _upsert = _begin = _commit = _rollback = null;
        _pKey = _pType = _pInt = _pFloat = _pString = null;
        if (_connection != null)
        {
            try
            {
                _connection.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error($"cannot close the preference store {FilePath}: {ex.Message}");
            }

            _connection = null;
        }
    }

    private sealed class GroupScope(SqlitePreferenceStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended || store._disposed)
            {
                return;
            }

            _ended = true;
            store.EndGroup();
        }
    }
}
