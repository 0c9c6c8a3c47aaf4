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
public readonly struct PlayerPrefsArray
{
    public const string BoolLengthPrefix = "PlayerPrefsArray:Bool:L:";
    public const string BoolElementPrefix = "PlayerPrefsArray:Bool:";

    public PlayerPrefsArray(PlayerPrefs prefs)
    {
        PlayerPrefs = prefs;
        Plus = new PlayerPrefsPlus(prefs);
    }

    private PlayerPrefs PlayerPrefs { get; }

    /// <summary>The typed single values the elements are kept as.</summary>
    private PlayerPrefsPlus Plus { get; }

    /// <summary>Longest array a getter reads; a damaged length entry beyond it reads as this many elements.</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>The key of the length entry of an array of element type <paramref name="typeName"/>.</summary>
    public static string LengthKey(string typeName, string key) => "PlayerPrefsArray:" + typeName + ":L:" + key;

    /// <summary>The key that element <paramref name="index"/> is stored under with its type's single-value operation.</summary>
    public static string ElementKey(string typeName, string key, int index) =>
        "PlayerPrefsArray:" + typeName + ":" + key + index.ToString(CultureInfo.InvariantCulture);

    public void SetIntArray(string key, int[] value) => Write("Int", key, value, static (p, k, v) => p.SetInt(k, v));

    public int[] GetIntArray(string key) => Read("Int", key, static (p, k) => p.GetInt(k, 0));

    /// <summary>Stores whole numbers as float elements: each int is converted to a float.</summary>
    public void SetFloatArray(string key, int[] value) => Write("Float", key, value, static (p, k, v) => p.SetFloat(k, v));

    public float[] GetFloatArray(string key) => Read("Float", key, static (p, k) => p.GetFloat(k, 0f));

    public void SetStringArray(string key, string[] value) => Write("String", key, value, static (p, k, v) => p.SetString(k, v));

    public string[] GetStringArray(string key) => Read("String", key, static (p, k) => p.GetString(k, ""));

    public void SetBoolArray(string key, bool[] value) => Write("Bool", key, value, static (p, k, v) => p.SetBool(k, v));

    public bool[] GetBoolArray(string key) => Read("Bool", key, static (p, k) => p.GetBool(k));

    /// <summary>
    /// Reads a Bool array that should have <paramref name="expected"/> elements. A length entry that cannot be
    /// right (absent, of another form, negative or beyond <see cref="MaxLength"/>) is damaged: the expected
    /// number of elements are then read as they are stored, so no element is lost to it.
    /// </summary>
    /// <param name="key">The array's key.</param>
    /// <param name="expected">The number of elements the array should have.</param>
    /// <param name="damagedLength">The damaged length entry's int value (-1 when absent or of another form), or null when it is sound.</param>
    public bool[] GetBoolArray(string key, int expected, out int? damagedLength) => GetBoolArray(new BoolArrayKeys(key), expected, out damagedLength);

    /// <summary>As <see cref="GetBoolArray(string, int, out int?)"/>, with the array's store keys made beforehand.</summary>
    public bool[] GetBoolArray(BoolArrayKeys keys, int expected, out int? damagedLength)
    {
        var n = PlayerPrefs.GetInt(keys.LengthKey, -1);
        int count;
        if (n is >= 0 and <= MaxLength)
        {
            damagedLength = null;
            count = n;
        }
        else
        {
            damagedLength = n;
            count = Math.Clamp(expected, 0, MaxLength);
        }

        var result = new bool[count];
        for (var i = 0; i < result.Length; i++)
        {
            // As PlayerPrefsPlus.GetBool with false for an absent element: true exactly when the entry holds 1.
            result[i] = PlayerPrefs.GetInt(keys.Element(i), 2) == 1;
        }

        return result;
    }

    /// <summary>As <see cref="SetBoolArray(string, bool[])"/>, with the array's store keys made beforehand.</summary>
    public void SetBoolArray(BoolArrayKeys keys, bool[] value)
    {
        using var group = PlayerPrefs.Group();
        PlayerPrefs.SetInt(keys.LengthKey, value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            PlayerPrefs.SetInt(keys.Element(i), value[i] ? 1 : 0);
        }
    }

    public void SetColourArray(string key, Colour[] value) => Write("Colour", key, value, static (p, k, v) => p.SetColour(k, v));

    public Colour[] GetColourArray(string key) => Read("Colour", key, static (p, k) => p.GetColour(k));

    public void SetColour32Array(string key, Colour32[] value) => Write("Colour32", key, value, static (p, k, v) => p.SetColour32(k, v));

    public Colour32[] GetColour32Array(string key) => Read("Colour32", key, static (p, k) => p.GetColour32(k));

    public void SetVector2Array(string key, Vector2[] value) => Write("Vector2", key, value, static (p, k, v) => p.SetVector2(k, v));

    public Vector2[] GetVector2Array(string key) => Read("Vector2", key, static (p, k) => p.GetVector2(k));

    public void SetVector3Array(string key, Vector3[] value) => Write("Vector3", key, value, static (p, k, v) => p.SetVector3(k, v));

    public Vector3[] GetVector3Array(string key) => Read("Vector3", key, static (p, k) => p.GetVector3(k));

    public void SetVector4Array(string key, Vector4[] value) => Write("Vector4", key, value, static (p, k, v) => p.SetVector4(k, v));

    public Vector4[] GetVector4Array(string key) => Read("Vector4", key, static (p, k) => p.GetVector4(k));

    public void SetQuaternionArray(string key, Quaternion[] value) => Write("Quaternion", key, value, static (p, k, v) => p.SetQuaternion(k, v));

    public Quaternion[] GetQuaternionArray(string key) => Read("Quaternion", key, static (p, k) => p.GetQuaternion(k));

    public void SetRectArray(string key, Rect[] value) => Write("Rect", key, value, static (p, k, v) => p.SetRect(k, v));

    public Rect[] GetRectArray(string key) => Read("Rect", key, static (p, k) => p.GetRect(k));

    private void Write<T>(string typeName, string key, T[] value, Action<PlayerPrefsPlus, string, T> setElement)
    {
        using var group = PlayerPrefs.Group();
        PlayerPrefs.SetInt(LengthKey(typeName, key), value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            setElement(Plus, ElementKey(typeName, key, i), value[i]);
        }
    }

    private T[] Read<T>(string typeName, string key, Func<PlayerPrefsPlus, string, T> getElement)
    {
        var n = Math.Clamp(PlayerPrefs.GetInt(LengthKey(typeName, key), 0), 0, MaxLength);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = getElement(Plus, ElementKey(typeName, key, i));
        }

        return result;
    }
}
