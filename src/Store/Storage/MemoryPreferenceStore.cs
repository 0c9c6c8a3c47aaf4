/*
 * Holds one entry per key in a dictionary, so the values last only as long as the instance. Typed
 * setters build an entry with its unused fields zero or null and hand it to Set, which counts real
 * changes before storing. Typed getters check the entry's form before returning its value.
 */
namespace PicQuiz.Platform.Storage;

/// <summary>A store that lives in memory only; used by tests and when no file can be opened.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceEntry> _values = new(StringComparer.Ordinal);

    public string? FilePath => null;

    public bool IsPersistent => false;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A key last set in another form reads as the default: after SetFloat("a", 2), GetInt("a", 5)
    /// gives 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.Float ? e.FloatValue : defaultValue;

    /// <summary>
    /// A key set to null reads as "", not as the default.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Type == PreferenceType.String ? e.StringValue ?? "" : defaultValue;

    public long Changes { get; private set; }

    public void SetInt(string key, int value) => Set(new PreferenceEntry(key, PreferenceType.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(new PreferenceEntry(key, PreferenceType.Float, 0, value, null));

    public void SetString(string key, string value) => Set(new PreferenceEntry(key, PreferenceType.String, 0, 0, value));

    /// <summary>
    /// Setters store at once, so the scope has nothing to commit and nested groups can share one
    /// stateless instance.
    /// </summary>
    public IDisposable BeginGroup() => NoopScope.Instance;

    public IReadOnlyList<PreferenceEntry> Entries() =>
        _values.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();

    public void Dispose()
    {
    }

    /// <summary>
    /// Floats compare by bits: -0 over 0 counts as a change though the two are ==, while rewriting
    /// an identical NaN does not.
    /// </summary>
    private void Set(PreferenceEntry entry)
    {
        // As the file store, a write of the value already kept changes nothing.
        if (!_values.TryGetValue(entry.Key, out var old) || old.Type != entry.Type || old.IntValue != entry.IntValue
            || BitConverter.SingleToInt32Bits(old.FloatValue) != BitConverter.SingleToInt32Bits(entry.FloatValue)
            || !string.Equals(old.StringValue, entry.StringValue, StringComparison.Ordinal))
        {
            Changes++;
        }

        _values[entry.Key] = entry;
    }

    private sealed class NoopScope : IDisposable
    {
        public static readonly NoopScope Instance = new();

        public void Dispose()
        {
        }
    }
}
