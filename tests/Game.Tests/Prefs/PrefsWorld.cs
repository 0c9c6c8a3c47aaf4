using PicQuiz.Game.content;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Prefs;

/// <summary>
/// A running engine with a store of its own that records every lookup, write and group, so tests can see
/// exactly which entries an operation touched and in which order.
/// </summary>
public sealed class PrefsWorld : IDisposable
{
    public PrefsWorld()
    {
        Log.ToStandardError = false;
        Store = new RecordingStore();
        Backend = new HeadlessBackend();
        Engine = new Engine(Backend, Store, 1);
    }

    public RecordingStore Store { get; }

    public HeadlessBackend Backend { get; }

    public Engine Engine { get; }

    public PlayerPrefs Prefs => new(Store);

    public PlayerPrefsPlus Plus => new(Prefs);

    public PlayerPrefsArray Array => new(Prefs);

    /// <summary>Every entry of the store as (key, value) with the value as int, float or string.</summary>
    public List<(string Key, object Value)> Entries() =>
        Store.Entries().Select(e => (e.Key, ValueOf(e))).ToList();

    public List<string> Keys() => Store.Entries().Select(e => e.Key).ToList();

    /// <summary>Runs an action and returns what it did to the store, in order.</summary>
    public List<string> Recorded(Action action)
    {
        Store.Log.Clear();
        action();
        var result = Store.Log.ToList();
        Store.Log.Clear();
        return result;
    }

    public static object ValueOf(PreferenceEntry e) => e.Type switch
    {
        PreferenceType.Int => e.IntValue,
        PreferenceType.Float => e.FloatValue,
        _ => e.StringValue ?? "",
    };

    public void Dispose()
    {
        Engine.Dispose();
        Store.Dispose();
        Backend.Dispose();
    }
}

/// <summary>An in-memory store that logs "has KEY", "set KEY", "begin" and "end" (of a group).</summary>
public sealed class RecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();

    public List<string> Log { get; } = [];

    public string? FilePath => null;

    public bool IsPersistent => false;

    public bool HasKey(string key)
    {
        Log.Add("has " + key);
        return _inner.HasKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Log.Add("set " + key);
        _inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Log.Add("set " + key);
        _inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Log.Add("set " + key);
        _inner.SetString(key, value);
    }

    public IDisposable BeginGroup()
    {
        Log.Add("begin");
        return new Scope(this);
    }

    public IReadOnlyList<PreferenceEntry> Entries() => _inner.Entries();

    public void Dispose() => _inner.Dispose();

    private sealed class Scope(RecordingStore owner) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                owner.Log.Add("end");
            }
        }
    }
}
