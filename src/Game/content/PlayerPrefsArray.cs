using System.Globalization;
using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>
/// Arrays in the store: a length entry "PlayerPrefsArray:T:L:" + key and one element entry per element,
/// "PlayerPrefsArray:T:" + key + index, each stored with the single-value operation of its type.
/// </summary>
/// <remarks>
/// <para>T is the element type's name: Int, Float, String, Bool, Colour, Colour32, Vector2, Vector3, Vector4,
/// Quaternion or Rect. Int, float and string elements are plain store entries under the element key; the
/// others go through <see cref="PlayerPrefsPlus"/> with the element key as its key, so element 2 of the
/// Vector2 array "K" lives in "PlayerPrefsPlus:Vector2:PlayerPrefsArray:Vector2:K2-x" and "-y".</para>
/// <para>A setter writes the length and then the elements in ascending order as one committed group, so an
/// interrupted write never leaves a length that disagrees with the elements. Elements beyond a shorter new
/// length are left in the store and ignored. A getter reads the length (absent: 0) and each element with the
/// element type's default for an absent element.</para>
/// </remarks>
public static class PlayerPrefsArray
{
    public const string BoolLengthPrefix = "PlayerPrefsArray:Bool:L:";
    public const string BoolElementPrefix = "PlayerPrefsArray:Bool:";

    /// <summary>Longest array a getter reads; a damaged length entry beyond it reads as this many elements.</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>The key of the length entry of an array of element type <paramref name="typeName"/>.</summary>
    public static string LengthKey(string typeName, string key) => "PlayerPrefsArray:" + typeName + ":L:" + key;

    /// <summary>The key that element <paramref name="index"/> is stored under with its type's single-value operation.</summary>
    public static string ElementKey(string typeName, string key, int index) =>
        "PlayerPrefsArray:" + typeName + ":" + key + index.ToString(CultureInfo.InvariantCulture);

    public static void SetIntArray(string key, int[] value) => Write("Int", key, value, PlayerPrefs.SetInt);

    public static int[] GetIntArray(string key) => Read("Int", key, static k => PlayerPrefs.GetInt(k, 0));

    /// <summary>Stores whole numbers as float elements: each int is converted to a float.</summary>
    public static void SetFloatArray(string key, int[] value) => Write("Float", key, value, static (k, v) => PlayerPrefs.SetFloat(k, v));

    public static float[] GetFloatArray(string key) => Read("Float", key, static k => PlayerPrefs.GetFloat(k, 0f));

    public static void SetStringArray(string key, string[] value) => Write("String", key, value, PlayerPrefs.SetString);

    public static string[] GetStringArray(string key) => Read("String", key, static k => PlayerPrefs.GetString(k, ""));

    public static void SetBoolArray(string key, bool[] value) => Write("Bool", key, value, PlayerPrefsPlus.SetBool);

    public static bool[] GetBoolArray(string key) => Read("Bool", key, static k => PlayerPrefsPlus.GetBool(k));

    /// <summary>
    /// Reads a Bool array that should have <paramref name="expected"/> elements. A length entry that cannot be
    /// right (absent, of another form, negative or beyond <see cref="MaxLength"/>) is damaged: the expected
    /// number of elements are then read as they are stored, so no element is lost to it.
    /// </summary>
    /// <param name="key">The array's key.</param>
    /// <param name="expected">The number of elements the array should have.</param>
    /// <param name="damagedLength">The damaged length entry's int value (-1 when absent or of another form), or null when it is sound.</param>
    public static bool[] GetBoolArray(string key, int expected, out int? damagedLength)
    {
        var lengthKey = LengthKey("Bool", key);
        var n = PlayerPrefs.GetInt(lengthKey, -1);
        if (n is >= 0 and <= MaxLength)
        {
            damagedLength = null;
            return GetBoolArray(key);
        }

        damagedLength = n;
        var result = new bool[Math.Clamp(expected, 0, MaxLength)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = PlayerPrefsPlus.GetBool(ElementKey("Bool", key, i));
        }

        return result;
    }

    public static void SetColourArray(string key, Colour[] value) => Write("Colour", key, value, PlayerPrefsPlus.SetColour);

    public static Colour[] GetColourArray(string key) => Read("Colour", key, static k => PlayerPrefsPlus.GetColour(k));

    public static void SetColour32Array(string key, Colour32[] value) => Write("Colour32", key, value, PlayerPrefsPlus.SetColour32);

    public static Colour32[] GetColour32Array(string key) => Read("Colour32", key, static k => PlayerPrefsPlus.GetColour32(k));

    public static void SetVector2Array(string key, Vector2[] value) => Write("Vector2", key, value, PlayerPrefsPlus.SetVector2);

    public static Vector2[] GetVector2Array(string key) => Read("Vector2", key, static k => PlayerPrefsPlus.GetVector2(k));

    public static void SetVector3Array(string key, Vector3[] value) => Write("Vector3", key, value, PlayerPrefsPlus.SetVector3);

    public static Vector3[] GetVector3Array(string key) => Read("Vector3", key, static k => PlayerPrefsPlus.GetVector3(k));

    public static void SetVector4Array(string key, Vector4[] value) => Write("Vector4", key, value, PlayerPrefsPlus.SetVector4);

    public static Vector4[] GetVector4Array(string key) => Read("Vector4", key, static k => PlayerPrefsPlus.GetVector4(k));

    public static void SetQuaternionArray(string key, Quaternion[] value) => Write("Quaternion", key, value, PlayerPrefsPlus.SetQuaternion);

    public static Quaternion[] GetQuaternionArray(string key) => Read("Quaternion", key, static k => PlayerPrefsPlus.GetQuaternion(k));

    public static void SetRectArray(string key, Rect[] value) => Write("Rect", key, value, PlayerPrefsPlus.SetRect);

    public static Rect[] GetRectArray(string key) => Read("Rect", key, static k => PlayerPrefsPlus.GetRect(k));

    private static void Write<T>(string typeName, string key, T[] value, Action<string, T> setElement)
    {
        using var group = PlayerPrefs.Group();
        PlayerPrefs.SetInt(LengthKey(typeName, key), value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            setElement(ElementKey(typeName, key, i), value[i]);
        }
    }

    private static T[] Read<T>(string typeName, string key, Func<string, T> getElement)
    {
        var n = Math.Clamp(PlayerPrefs.GetInt(LengthKey(typeName, key), 0), 0, MaxLength);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = getElement(ElementKey(typeName, key, i));
        }

        return result;
    }
}
