using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>
/// Typed single values on top of the store's int, float and string forms. Each component of a value is one
/// store entry under a fixed prefix, the caller's key and a suffix, joined without separators.
/// </summary>
public static class PlayerPrefsPlus
{
    public const string BoolPrefix = "PlayerPrefsPlus:bool:";

    /// <summary>Stores a bool as the int 1 or 0 under "PlayerPrefsPlus:bool:" + key.</summary>
    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(BoolPrefix + key, value ? 1 : 0);

    /// <summary>
    /// Reads a bool: an absent entry (read as 2) gives <paramref name="defaultValue"/>; otherwise true exactly
    /// when the entry holds 1, so a stored 2 reads like an absent entry and any other value reads false.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        var v = PlayerPrefs.GetInt(BoolPrefix + key, 2);
        return v == 2 ? defaultValue : v == 1;
    }

    public static bool GetBool(string key) => GetBool(key, false);
}
