using System.Numerics;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>
/// Typed single values on top of the store's int, float and string forms. Each component of a value is one
/// store entry under a fixed prefix, the caller's key and a suffix, joined without separators.
/// </summary>
/// <remarks>
/// <para>Every getter comes in two forms: with the type's default (zero, false, the empty string, the identity
/// rotation) and with a caller's default. A getter reads each component with the matching component of the
/// default, so a value stored only in part takes its missing components from the default.</para>
/// <para>Setters write the components in order (r, g, b, a or x, y, z, w) without a group of their own; a
/// caller that needs several values committed together opens <see cref="Platform.Storage.PlayerPrefs.Group"/>.</para>
/// </remarks>
public readonly struct PlayerPrefsPlus
{
    public const string BoolPrefix = "PlayerPrefsPlus:bool:";
    public const string ColourPrefix = "PlayerPrefsPlus:Colour:";
    public const string Colour32Prefix = "PlayerPrefsPlus:Colour32:";
    public const string Vector2Prefix = "PlayerPrefsPlus:Vector2:";
    public const string Vector3Prefix = "PlayerPrefsPlus:Vector3:";
    public const string Vector4Prefix = "PlayerPrefsPlus:Vector4:";

    /// <summary>A rotation is kept as the Vector3 of its Euler angles under this prefix + key.</summary>
    public const string QuaternionKeyPrefix = "Quaternion:";

    /// <summary>A rectangle is kept as the Vector4 (x, y, width, height) under this prefix + key.</summary>
    public const string RectKeyPrefix = "Rect:";

    /// <summary>
    /// The entries <see cref="HasKey"/> looks at, {0} being the key: the plain entry and the first component
    /// entry of every typed value. Array entries are not among them.
    /// </summary>
    private static readonly string[] HasKeyPatterns =
    [
        "{0}",
        BoolPrefix + "{0}",
        ColourPrefix + "{0}-r",
        Colour32Prefix + "{0}-r",
        Vector2Prefix + "{0}-x",
        Vector3Prefix + "{0}-x",
        Vector4Prefix + "{0}-x",
        Vector3Prefix + QuaternionKeyPrefix + "{0}-x",
        Vector4Prefix + RectKeyPrefix + "{0}-x",
    ];

    /// <summary>
    /// True when a value of any type was stored under the key. All nine entries are looked up every time,
    /// whatever the first ones say, so the cost of the call does not depend on what is stored.
    /// </summary>
    public bool HasKey(string key)
    {
        var found = false;
        foreach (var pattern in HasKeyPatterns)
        {
            found |= PlayerPrefs.HasKey(pattern.Replace("{0}", key, StringComparison.Ordinal));
        }

        return found;
    }

    public PlayerPrefsPlus(PlayerPrefs prefs) => PlayerPrefs = prefs;

    /// <summary>The store the values are kept in.</summary>
    private PlayerPrefs PlayerPrefs { get; }

    // ----- plain values, straight under the key -----

    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);

    public int GetInt(string key) => PlayerPrefs.GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);

    public void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);

    public float GetFloat(string key) => PlayerPrefs.GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(key, defaultValue);

    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value);

    public string GetString(string key) => PlayerPrefs.GetString(key, "");

    public string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);

    // ----- bool -----

    /// <summary>Stores a bool as the int 1 or 0 under "PlayerPrefsPlus:bool:" + key.</summary>
    public void SetBool(string key, bool value) => PlayerPrefs.SetInt(BoolPrefix + key, value ? 1 : 0);

    /// <summary>
    /// Reads a bool: an absent entry (read as 2) gives <paramref name="defaultValue"/>; otherwise true exactly
    /// when the entry holds 1, so a stored 2 reads like an absent entry and any other value reads false.
    /// </summary>
    public bool GetBool(string key, bool defaultValue)
    {
        var v = PlayerPrefs.GetInt(BoolPrefix + key, 2);
        return v == 2 ? defaultValue : v == 1;
    }

    public bool GetBool(string key) => GetBool(key, false);

    // ----- colours -----

    /// <summary>Stores the four channels as floats under "PlayerPrefsPlus:Colour:" + key + "-r", "-g", "-b", "-a".</summary>
    public void SetColour(string key, Colour value)
    {
        var k = ColourPrefix + key;
        PlayerPrefs.SetFloat(k + "-r", value.r);
        PlayerPrefs.SetFloat(k + "-g", value.g);
        PlayerPrefs.SetFloat(k + "-b", value.b);
        PlayerPrefs.SetFloat(k + "-a", value.a);
    }

    public Colour GetColour(string key) => GetColour(key, new Colour(0, 0, 0, 0));

    public Colour GetColour(string key, Colour defaultValue)
    {
        var k = ColourPrefix + key;
        return new Colour(
            PlayerPrefs.GetFloat(k + "-r", defaultValue.r),
            PlayerPrefs.GetFloat(k + "-g", defaultValue.g),
            PlayerPrefs.GetFloat(k + "-b", defaultValue.b),
            PlayerPrefs.GetFloat(k + "-a", defaultValue.a));
    }

    /// <summary>Stores the four bytes as ints under "PlayerPrefsPlus:Colour32:" + key + "-r", "-g", "-b", "-a".</summary>
    public void SetColour32(string key, Colour32 value)
    {
        var k = Colour32Prefix + key;
        PlayerPrefs.SetInt(k + "-r", value.r);
        PlayerPrefs.SetInt(k + "-g", value.g);
        PlayerPrefs.SetInt(k + "-b", value.b);
        PlayerPrefs.SetInt(k + "-a", value.a);
    }

    public Colour32 GetColour32(string key) => GetColour32(key, new Colour32(0, 0, 0, 0));

    /// <summary>Reads the four ints; each keeps its low 8 bits, so a stored 300 reads as 44.</summary>
    public Colour32 GetColour32(string key, Colour32 defaultValue)
    {
        var k = Colour32Prefix + key;
        return new Colour32(
            LowByte(PlayerPrefs.GetInt(k + "-r", defaultValue.r)),
            LowByte(PlayerPrefs.GetInt(k + "-g", defaultValue.g)),
            LowByte(PlayerPrefs.GetInt(k + "-b", defaultValue.b)),
            LowByte(PlayerPrefs.GetInt(k + "-a", defaultValue.a)));
    }

    // ----- vectors -----

    public void SetVector2(string key, Vector2 value)
    {
        var k = Vector2Prefix + key;
        PlayerPrefs.SetFloat(k + "-x", value.X);
        PlayerPrefs.SetFloat(k + "-y", value.Y);
    }

    public Vector2 GetVector2(string key) => GetVector2(key, Vector2.Zero);

    public Vector2 GetVector2(string key, Vector2 defaultValue)
    {
        var k = Vector2Prefix + key;
        return new Vector2(
            PlayerPrefs.GetFloat(k + "-x", defaultValue.X),
            PlayerPrefs.GetFloat(k + "-y", defaultValue.Y));
    }

    public void SetVector3(string key, Vector3 value)
    {
        var k = Vector3Prefix + key;
        PlayerPrefs.SetFloat(k + "-x", value.X);
        PlayerPrefs.SetFloat(k + "-y", value.Y);
        PlayerPrefs.SetFloat(k + "-z", value.Z);
    }

    public Vector3 GetVector3(string key) => GetVector3(key, Vector3.Zero);

    public Vector3 GetVector3(string key, Vector3 defaultValue)
    {
        var k = Vector3Prefix + key;
        return new Vector3(
            PlayerPrefs.GetFloat(k + "-x", defaultValue.X),
            PlayerPrefs.GetFloat(k + "-y", defaultValue.Y),
            PlayerPrefs.GetFloat(k + "-z", defaultValue.Z));
    }

    public void SetVector4(string key, Vector4 value)
    {
        var k = Vector4Prefix + key;
        PlayerPrefs.SetFloat(k + "-x", value.X);
        PlayerPrefs.SetFloat(k + "-y", value.Y);
        PlayerPrefs.SetFloat(k + "-z", value.Z);
        PlayerPrefs.SetFloat(k + "-w", value.W);
    }

    public Vector4 GetVector4(string key) => GetVector4(key, Vector4.Zero);

    public Vector4 GetVector4(string key, Vector4 defaultValue)
    {
        var k = Vector4Prefix + key;
        return new Vector4(
            PlayerPrefs.GetFloat(k + "-x", defaultValue.X),
            PlayerPrefs.GetFloat(k + "-y", defaultValue.Y),
            PlayerPrefs.GetFloat(k + "-z", defaultValue.Z),
            PlayerPrefs.GetFloat(k + "-w", defaultValue.W));
    }

    // ----- rotations -----

    /// <summary>
    /// Stores a rotation as its Euler angles in degrees, the Vector3 of "Quaternion:" + key. The angles follow
    /// <see cref="EulerAngles"/>: z first, then x, then y, each about the fixed axes, wrapped to 0..360. The
    /// rotation is normalised first, so only the rotation it describes is kept, not its length.
    /// </summary>
    public void SetQuaternion(string key, Quaternion value) =>
        SetVector3(QuaternionKeyPrefix + key, EulerAngles.FromQuaternion(value));

    public Quaternion GetQuaternion(string key) => GetQuaternion(key, Quaternion.Identity);

    /// <summary>
    /// Reads the stored Euler angles (the angles of <paramref name="defaultValue"/> for absent components) and
    /// rebuilds the rotation with the same convention as <see cref="SetQuaternion"/>. The result has unit length.
    /// </summary>
    public Quaternion GetQuaternion(string key, Quaternion defaultValue) =>
        EulerAngles.ToQuaternion(GetVector3(QuaternionKeyPrefix + key, EulerAngles.FromQuaternion(defaultValue)));

    // ----- rectangles -----

    /// <summary>Stores a rectangle as the Vector4 (x, y, width, height) of "Rect:" + key.</summary>
    public void SetRect(string key, Rect value) =>
        SetVector4(RectKeyPrefix + key, new Vector4(value.x, value.y, value.width, value.height));

    public Rect GetRect(string key) => GetRect(key, new Rect(0, 0, 0, 0));

    public Rect GetRect(string key, Rect defaultValue)
    {
        var v = GetVector4(RectKeyPrefix + key, new Vector4(defaultValue.x, defaultValue.y, defaultValue.width, defaultValue.height));
        return new Rect(v.X, v.Y, v.Z, v.W);
    }

    private static byte LowByte(int value) => (byte)(value & 0xFF);
}
