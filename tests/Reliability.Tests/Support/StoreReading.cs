using Microsoft.Data.Sqlite;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>Int values of a store by key, whatever holds them: a store object, or the file read directly.</summary>
internal interface IStoreReader
{
    /// <summary>The int under the key, or null when the key is absent or holds another form.</summary>
    int? Int(string key);

    bool Has(string key);
}

/// <summary>Reads straight from a live store.</summary>
internal sealed class LiveStoreReader(IPreferenceStore store) : IStoreReader
{
    /// <summary>Two reads with different defaults agree only when the key holds an int.</summary>
    public int? Int(string key)
    {
        var a = store.GetInt(key, 0);
        return a == store.GetInt(key, 1) ? a : null;
    }

    public bool Has(string key) => store.HasKey(key);
}

/// <summary>Every entry of a store at one moment.</summary>
internal sealed class StoreSnapshot : IStoreReader
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    private StoreSnapshot()
    {
    }

    public int Count => _keys.Count;

    public static StoreSnapshot Of(IPreferenceStore store)
    {
        var s = new StoreSnapshot();
        foreach (var e in store.Entries())
        {
            s._keys.Add(e.Key);
            if (e.Type == PreferenceType.Int)
            {
                s._ints[e.Key] = e.IntValue;
            }
            else if (e.Type == PreferenceType.String)
            {
                s._strings[e.Key] = e.StringValue ?? "";
            }
        }

        return s;
    }

    /// <summary>
    /// Reads the committed rows of a store file that another process may be writing, through a read-only
    /// connection of its own (one read transaction, so the rows are of one moment). Null while the file
    /// has no readable table yet.
    /// </summary>
    public static StoreSnapshot? ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 };
            using var c = new SqliteConnection(cs.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, type, ivalue FROM prefs";
            using var r = cmd.ExecuteReader();
            var s = new StoreSnapshot();
            while (r.Read())
            {
                var key = r.GetString(0);
                s._keys.Add(key);
                if (r.GetInt64(1) == 1 && !r.IsDBNull(2))
                {
                    s._ints[key] = (int)r.GetInt64(2);
                }
            }

            return s;
        }
        catch (SqliteException)
        {
            // No table yet (the game is still creating the file), or a moment of locking: nothing to read now.
            return null;
        }
    }

    public int? Int(string key) => _ints.TryGetValue(key, out var v) ? v : null;

    /// <summary>The string under the key, or null when the key is absent or holds another form (read from a store object only).</summary>
    public string? String(string key) => _strings.TryGetValue(key, out var v) ? v : null;

    public bool Has(string key) => _keys.Contains(key);
}
