using System.Globalization;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>
/// Arrays in the store: a length entry "PlayerPrefsArray:T:L:" + key and one element entry per element,
/// "PlayerPrefsArray:T:" + key + index, each stored with the single-value operation of its type.
/// </summary>
/// <remarks>
/// A setter writes the length and all elements as one committed group, so an interrupted write never
/// leaves a length that disagrees with the elements. Elements beyond a shorter new length are left in the
/// store and ignored.
/// </remarks>
public static class PlayerPrefsArray
{
    public const string BoolLengthPrefix = "PlayerPrefsArray:Bool:L:";
    public const string BoolElementPrefix = "PlayerPrefsArray:Bool:";

    /// <summary>Longest array a getter reads; a damaged length entry beyond it reads as this many elements.</summary>
    public const int MaxLength = 1 << 20;

    public static void SetBoolArray(string key, bool[] value)
    {
        using var group = PlayerPrefs.Group();
        PlayerPrefs.SetInt(BoolLengthPrefix + key, value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            PlayerPrefsPlus.SetBool(BoolElementPrefix + key + i.ToString(CultureInfo.InvariantCulture), value[i]);
        }
    }

    public static bool[] GetBoolArray(string key)
    {
        var n = Math.Clamp(PlayerPrefs.GetInt(BoolLengthPrefix + key), 0, MaxLength);
        var result = new bool[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = PlayerPrefsPlus.GetBool(BoolElementPrefix + key + i.ToString(CultureInfo.InvariantCulture), false);
        }

        return result;
    }
}
