namespace PicQuiz.Platform.Storage;

/// <summary>
/// The preference store of the running game, for game code: int, float and string values under string keys.
/// Reads never fail; absent keys read as the default.
/// </summary>
public static class PlayerPrefs
{
    private static IPreferenceStore Store =>
        Scene.Engine.Current?.Store ?? throw new InvalidOperationException("no game is running, so there is no preference store");

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Writes inside the returned scope commit together.</summary>
    public static IDisposable Group() => Store.BeginGroup();
}
