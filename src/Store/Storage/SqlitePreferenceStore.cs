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
public sealed partial class SqlitePreferenceStore : IPreferenceStore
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
