namespace PicQuiz.Platform.Storage;

/// <summary>
/// The persistent key-value store of the player's progress: int, float and string values under string keys.
/// </summary>
/// <remarks>
/// Reads never fail: an absent key, or a key kept in another form, reads as the caller's default.
/// A key holds one form at a time; setting it in another form replaces the old value.
/// Writes go through at once: when a setter returns, the value is committed (or, outside a group,
/// the store is in memory only and says so through <see cref="IsPersistent"/>).
/// Everything runs on the main loop; the store is not thread-safe.
/// </remarks>
public interface IPreferenceStore : IDisposable
{
    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    string? FilePath { get; }

    /// <summary>False when changes are kept in memory only (no file, or the file could not be written).</summary>
    bool IsPersistent { get; }

    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>
    /// Starts a group of writes that commit together when the returned scope is disposed.
    /// Groups nest; only the outermost commits. Reads inside the group see the new values.
    /// If the process dies before the outermost scope ends, none of the group's writes are kept.
    /// </summary>
    IDisposable BeginGroup();

    /// <summary>Every entry, sorted by key (ordinal).</summary>
    IReadOnlyList<PreferenceEntry> Entries();

    /// <summary>
    /// How many writes changed a value since the store was opened, or -1 when the store does not count them: a
    /// reader that kept what it read may use it again as long as the count has not moved.
    /// </summary>
    long Changes => -1;
}
