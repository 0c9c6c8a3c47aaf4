namespace PicQuiz.Platform.Storage;

/// <summary>
/// One preference store, for game code: int, float and string values under string keys. Reads never fail;
/// absent keys read as the default. A component reaches the store of its own engine through its
/// <c>PlayerPrefs</c> property.
/// </summary>
public readonly struct PlayerPrefs
{
    private readonly IPreferenceStore _store;

    public PlayerPrefs(IPreferenceStore store) => _store = store;

    public bool HasKey(string key) => _store.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _store.SetInt(key, value);

    public void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public void SetString(string key, string value) => _store.SetString(key, value);

    /// <summary>Writes inside the returned scope commit together.</summary>
    public IDisposable Group() => _store.BeginGroup();
}
