using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Prefs;

/// <summary>One single-value type: how to write and read it under a key, and the entries a write must leave.</summary>
public sealed record SingleCase(
    string Name,
    Action<string> Write,
    Func<string, object> Read,
    Func<string, object> ReadWithCallerDefault,
    object Written,
    object TableDefault,
    object CallerDefault,
    (string Key, object Value)[] Entries,
    Func<object, object, bool> Same)
{
    public override string ToString() => Name;
}

public sealed class PlayerPrefsPlusTests
{
    private static readonly Quaternion Turned = EulerAngles.ToQuaternion(new Vector3(30, 60, 90));
    private static readonly Quaternion HalfTurnZ = EulerAngles.ToQuaternion(new Vector3(0, 0, 45));

    public static TheoryData<SingleCase> Singles => new()
    {
        Make("Int", PlayerPrefsPlus.SetInt, PlayerPrefsPlus.GetInt, PlayerPrefsPlus.GetInt, 42, 0, 7, [("K", 42)]),
        Make("Float", PlayerPrefsPlus.SetFloat, PlayerPrefsPlus.GetFloat, PlayerPrefsPlus.GetFloat, 2.5f, 0f, 7.5f, [("K", 2.5f)]),
        Make("String", PlayerPrefsPlus.SetString, PlayerPrefsPlus.GetString, PlayerPrefsPlus.GetString, "hello", "", "fallback", [("K", "hello")]),
        Make("Bool true", PlayerPrefsPlus.SetBool, PlayerPrefsPlus.GetBool, PlayerPrefsPlus.GetBool, true, false, false, [("PlayerPrefsPlus:bool:K", 1)]),
        Make("Bool false", PlayerPrefsPlus.SetBool, PlayerPrefsPlus.GetBool, PlayerPrefsPlus.GetBool, false, false, true, [("PlayerPrefsPlus:bool:K", 0)]),
        Make(
            "Colour", PlayerPrefsPlus.SetColour, PlayerPrefsPlus.GetColour, PlayerPrefsPlus.GetColour,
            new Colour(0.1f, 0.2f, 0.3f, 0.4f), new Colour(0, 0, 0, 0), new Colour(1, 0.5f, 1, 1),
            [("PlayerPrefsPlus:Colour:K-r", 0.1f), ("PlayerPrefsPlus:Colour:K-g", 0.2f), ("PlayerPrefsPlus:Colour:K-b", 0.3f), ("PlayerPrefsPlus:Colour:K-a", 0.4f)]),
        Make(
            "Colour32", PlayerPrefsPlus.SetColour32, PlayerPrefsPlus.GetColour32, PlayerPrefsPlus.GetColour32,
            new Colour32(10, 20, 30, 255), new Colour32(0, 0, 0, 0), new Colour32(1, 2, 3, 4),
            [("PlayerPrefsPlus:Colour32:K-r", 10), ("PlayerPrefsPlus:Colour32:K-g", 20), ("PlayerPrefsPlus:Colour32:K-b", 30), ("PlayerPrefsPlus:Colour32:K-a", 255)]),
        Make(
            "Vector2", PlayerPrefsPlus.SetVector2, PlayerPrefsPlus.GetVector2, PlayerPrefsPlus.GetVector2,
            new Vector2(1.5f, -2), Vector2.Zero, new Vector2(7, 8),
            [("PlayerPrefsPlus:Vector2:K-x", 1.5f), ("PlayerPrefsPlus:Vector2:K-y", -2f)]),
        Make(
            "Vector3", PlayerPrefsPlus.SetVector3, PlayerPrefsPlus.GetVector3, PlayerPrefsPlus.GetVector3,
            new Vector3(1, 2, 3), Vector3.Zero, new Vector3(7, 8, 9),
            [("PlayerPrefsPlus:Vector3:K-x", 1f), ("PlayerPrefsPlus:Vector3:K-y", 2f), ("PlayerPrefsPlus:Vector3:K-z", 3f)]),
        Make(
            "Vector4", PlayerPrefsPlus.SetVector4, PlayerPrefsPlus.GetVector4, PlayerPrefsPlus.GetVector4,
            new Vector4(1, 2, 3, 4), Vector4.Zero, new Vector4(7, 8, 9, 10),
            [("PlayerPrefsPlus:Vector4:K-x", 1f), ("PlayerPrefsPlus:Vector4:K-y", 2f), ("PlayerPrefsPlus:Vector4:K-z", 3f), ("PlayerPrefsPlus:Vector4:K-w", 4f)]),
        Make(
            "Quaternion", PlayerPrefsPlus.SetQuaternion, PlayerPrefsPlus.GetQuaternion, PlayerPrefsPlus.GetQuaternion,
            Turned, Quaternion.Identity, HalfTurnZ,
            [("PlayerPrefsPlus:Vector3:Quaternion:K-x", 30f), ("PlayerPrefsPlus:Vector3:Quaternion:K-y", 60f), ("PlayerPrefsPlus:Vector3:Quaternion:K-z", 90f)],
            SameRotation),
        Make(
            "Rect", PlayerPrefsPlus.SetRect, PlayerPrefsPlus.GetRect, PlayerPrefsPlus.GetRect,
            new Rect(1, 2, 3, 4), new Rect(0, 0, 0, 0), new Rect(5, 6, 7, 8),
            [("PlayerPrefsPlus:Vector4:Rect:K-x", 1f), ("PlayerPrefsPlus:Vector4:Rect:K-y", 2f), ("PlayerPrefsPlus:Vector4:Rect:K-z", 3f), ("PlayerPrefsPlus:Vector4:Rect:K-w", 4f)]),
    };

    [Theory]
    [MemberData(nameof(Singles))]
    public void A_value_is_written_to_exactly_its_entries_and_read_back(SingleCase c)
    {
        using var world = new PrefsWorld();

        // Never written: the table default, or the caller's.
        Assert.True(c.Same(c.TableDefault, c.Read("K")), $"{c.Name}: expected the type's default");
        Assert.True(c.Same(c.CallerDefault, c.ReadWithCallerDefault("K")), $"{c.Name}: expected the caller's default");
        Assert.False(PlayerPrefsPlus.HasKey("K"));

        var writes = world.Recorded(() => c.Write("K"));

        Assert.Equal(c.Entries.Select(e => "set " + e.Key), writes);
        var entries = world.Entries();
        Assert.Equal(c.Entries.Select(e => e.Key).Order(StringComparer.Ordinal), entries.Select(e => e.Key));
        foreach (var (key, value) in c.Entries)
        {
            var stored = entries.Single(e => e.Key == key).Value;
            Assert.Equal(value.GetType(), stored.GetType());
            if (value is float f)
            {
                Assert.Equal(f, (float)stored, 0.001f);
            }
            else
            {
                Assert.Equal(value, stored);
            }
        }

        Assert.True(c.Same(c.Written, c.Read("K")), $"{c.Name}: read back {c.Read("K")}, wrote {c.Written}");
        Assert.True(c.Same(c.Written, c.ReadWithCallerDefault("K")), $"{c.Name}: a stored value wins over the caller's default");
        Assert.True(PlayerPrefsPlus.HasKey("K"));
        Assert.False(PlayerPrefsPlus.HasKey("K2"));
        Assert.False(PlayerPrefsPlus.HasKey("k"));
    }

    public static TheoryData<string, bool> HasKeyEntries => new()
    {
        { "K", true },
        { "PlayerPrefsPlus:bool:K", true },
        { "PlayerPrefsPlus:Colour:K-r", true },
        { "PlayerPrefsPlus:Colour32:K-r", true },
        { "PlayerPrefsPlus:Vector2:K-x", true },
        { "PlayerPrefsPlus:Vector3:K-x", true },
        { "PlayerPrefsPlus:Vector4:K-x", true },
        { "PlayerPrefsPlus:Vector3:Quaternion:K-x", true },
        { "PlayerPrefsPlus:Vector4:Rect:K-x", true },
        { "PlayerPrefsPlus:Colour:K-g", false },
        { "PlayerPrefsPlus:Vector2:K-y", false },
        { "PlayerPrefsPlus:Vector4:Rect:K-y", false },
        { "PlayerPrefsPlus:Quaternion:K-x", false },
        { "PlayerPrefsPlus:bool:K2", false },
        { "PlayerPrefsArray:Int:L:K", false },
        { "PlayerPrefsArray:Int:K0", false },
        { "Kx", false },
    };

    [Theory]
    [MemberData(nameof(HasKeyEntries))]
    public void HasKey_sees_the_nine_entries_and_no_others(string storedKey, bool expected)
    {
        using var world = new PrefsWorld();
        PlayerPrefs.SetFloat(storedKey, 1);

        var lookups = world.Recorded(() => Assert.Equal(expected, PlayerPrefsPlus.HasKey("K")));

        // All nine are looked up whatever the first ones say.
        Assert.Equal(
            [
                "has K",
                "has PlayerPrefsPlus:bool:K",
                "has PlayerPrefsPlus:Colour:K-r",
                "has PlayerPrefsPlus:Colour32:K-r",
                "has PlayerPrefsPlus:Vector2:K-x",
                "has PlayerPrefsPlus:Vector3:K-x",
                "has PlayerPrefsPlus:Vector4:K-x",
                "has PlayerPrefsPlus:Vector3:Quaternion:K-x",
                "has PlayerPrefsPlus:Vector4:Rect:K-x",
            ],
            lookups);
    }

    [Fact]
    public void HasKey_holds_after_SetRect_but_not_after_SetIntArray()
    {
        using var world = new PrefsWorld();
        PlayerPrefsArray.SetIntArray("Scores", [1, 2, 3]);
        Assert.False(PlayerPrefsPlus.HasKey("Scores"));

        PlayerPrefsPlus.SetRect("Scores", new Rect(1, 2, 3, 4));
        Assert.True(PlayerPrefsPlus.HasKey("Scores"));
    }

    [Fact]
    public void SetQuaternion_writes_the_same_entries_as_SetVector3_of_its_Euler_angles()
    {
        var q = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.1f, 0.8f));

        List<(string, object)> viaQuaternion;
        using (var world = new PrefsWorld())
        {
            PlayerPrefsPlus.SetQuaternion("Spin", q);
            viaQuaternion = world.Entries();
        }

        using (var world = new PrefsWorld())
        {
            PlayerPrefsPlus.SetVector3("Quaternion:Spin", EulerAngles.FromQuaternion(q));
            Assert.Equal(viaQuaternion, world.Entries());

            // And what SetVector3 wrote reads back as that rotation.
            Assert.True(SameRotation(q, PlayerPrefsPlus.GetQuaternion("Spin")));
        }

        Assert.Equal(
            ["PlayerPrefsPlus:Vector3:Quaternion:Spin-x", "PlayerPrefsPlus:Vector3:Quaternion:Spin-y", "PlayerPrefsPlus:Vector3:Quaternion:Spin-z"],
            viaQuaternion.Select(e => e.Item1));
    }

    public static TheoryData<float, float, float, float> UnitRotations => new()
    {
        { 0, 0, 0, 1 },
        { 0, 0, 0, -1 },
        { 1, 0, 0, 0 },
        { 0.5f, 0.5f, 0.5f, 0.5f },
        { -0.2f, 0.7f, 0.1f, 0.67f },
        { 0.7071068f, 0, 0, 0.7071068f },      // x = 90°: y and z share an axis
        { 0.6f, 0.3f, -0.2f, 0.71f },
        { 0.01f, -0.99f, 0.05f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(UnitRotations))]
    public void A_stored_rotation_reads_back_as_the_same_rotation(float x, float y, float z, float w)
    {
        using var world = new PrefsWorld();
        var q = Quaternion.Normalize(new Quaternion(x, y, z, w));

        PlayerPrefsPlus.SetQuaternion("Q", q);
        var back = PlayerPrefsPlus.GetQuaternion("Q");

        Assert.Equal(1f, back.Length(), 0.0001f);
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"stored {q}, read {back}");
    }

    [Fact]
    public void A_rotation_never_written_reads_as_the_identity_or_the_callers_rotation()
    {
        using var world = new PrefsWorld();

        Assert.Equal(Quaternion.Identity, PlayerPrefsPlus.GetQuaternion("Nothing"));
        Assert.True(SameRotation(HalfTurnZ, PlayerPrefsPlus.GetQuaternion("Nothing", HalfTurnZ)));
        Assert.Empty(world.Entries());
    }

    [Fact]
    public void A_rotation_of_any_length_is_kept_as_the_unit_rotation_it_describes()
    {
        using var world = new PrefsWorld();
        var raw = new Quaternion(0.2f, 0.4f, 0.6f, 0.8f);

        PlayerPrefsPlus.SetQuaternion("Q", raw);
        var back = PlayerPrefsPlus.GetQuaternion("Q");

        Assert.Equal(1f, back.Length(), 0.0001f);
        Assert.True(SameRotation(Quaternion.Normalize(raw), back));
        Assert.NotEqual(raw.W, back.W, 0.01f);
    }

    [Theory]
    [InlineData(300, 44)]
    [InlineData(256, 0)]
    [InlineData(255, 255)]
    [InlineData(-1, 255)]
    [InlineData(0x1234, 0x34)]
    public void A_Colour32_channel_keeps_the_low_byte_of_its_stored_int(int stored, int expected)
    {
        using var world = new PrefsWorld();
        PlayerPrefs.SetInt("PlayerPrefsPlus:Colour32:C-r", stored);
        PlayerPrefs.SetInt("PlayerPrefsPlus:Colour32:C-b", stored);

        var c = PlayerPrefsPlus.GetColour32("C");

        Assert.Equal(new Colour32((byte)expected, 0, (byte)expected, 0), c);
    }

    public static TheoryData<string, Action, Func<object>, object> PartlyStored => new()
    {
        {
            "Vector2 with only x",
            () => PlayerPrefs.SetFloat("PlayerPrefsPlus:Vector2:K-x", 3),
            () => PlayerPrefsPlus.GetVector2("K", new Vector2(7, 8)),
            new Vector2(3, 8)
        },
        {
            "Vector3 with only y",
            () => PlayerPrefs.SetFloat("PlayerPrefsPlus:Vector3:K-y", -1),
            () => PlayerPrefsPlus.GetVector3("K", new Vector3(7, 8, 9)),
            new Vector3(7, -1, 9)
        },
        {
            "Vector4 with only w",
            () => PlayerPrefs.SetFloat("PlayerPrefsPlus:Vector4:K-w", 0.5f),
            () => PlayerPrefsPlus.GetVector4("K", new Vector4(1, 2, 3, 4)),
            new Vector4(1, 2, 3, 0.5f)
        },
        {
            "Colour with only g",
            () => PlayerPrefs.SetFloat("PlayerPrefsPlus:Colour:K-g", 0.5f),
            () => PlayerPrefsPlus.GetColour("K", new Colour(0.1f, 0.2f, 0.3f, 0.4f)),
            new Colour(0.1f, 0.5f, 0.3f, 0.4f)
        },
        {
            "Colour32 with only a, out of byte range",
            () => PlayerPrefs.SetInt("PlayerPrefsPlus:Colour32:K-a", 300),
            () => PlayerPrefsPlus.GetColour32("K", new Colour32(1, 2, 3, 4)),
            new Colour32(1, 2, 3, 44)
        },
        {
            "Rect with only its width",
            () => PlayerPrefs.SetFloat("PlayerPrefsPlus:Vector4:Rect:K-z", 9),
            () => PlayerPrefsPlus.GetRect("K", new Rect(1, 2, 3, 4)),
            new Rect(1, 2, 9, 4)
        },
        {
            "Vector2 x kept as a string reads as absent",
            () => PlayerPrefs.SetString("PlayerPrefsPlus:Vector2:K-x", "3"),
            () => PlayerPrefsPlus.GetVector2("K", new Vector2(7, 8)),
            new Vector2(7, 8)
        },
        {
            "Bool holding 2 reads as absent",
            () => PlayerPrefs.SetInt("PlayerPrefsPlus:bool:K", 2),
            () => PlayerPrefsPlus.GetBool("K", true),
            true
        },
        {
            "Bool holding 5 reads false",
            () => PlayerPrefs.SetInt("PlayerPrefsPlus:bool:K", 5),
            () => PlayerPrefsPlus.GetBool("K", true),
            false
        },
        {
            "Bool holding 1 beats a false default",
            () => PlayerPrefs.SetInt("PlayerPrefsPlus:bool:K", 1),
            () => PlayerPrefsPlus.GetBool("K", false),
            true
        },
        {
            "Quaternion with only z",
            () => PlayerPrefs.SetFloat("PlayerPrefsPlus:Vector3:Quaternion:K-z", 90),
            () => PlayerPrefsPlus.GetQuaternion("K", EulerAngles.ToQuaternion(new Vector3(0, 30, 0))),
            EulerAngles.ToQuaternion(new Vector3(0, 30, 90))
        },
    };

    [Theory]
    [MemberData(nameof(PartlyStored))]
    public void A_partly_stored_value_takes_its_missing_components_from_the_default(string name, Action store, Func<object> read, object expected)
    {
        using var world = new PrefsWorld();
        store();

        var actual = read();

        if (expected is Quaternion q)
        {
            Assert.True(SameRotation(q, (Quaternion)actual), $"{name}: read {actual}");
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }

    private static SingleCase Make<T>(
        string name,
        Action<string, T> set,
        Func<string, T> get,
        Func<string, T, T> getWith,
        T written,
        T tableDefault,
        T callerDefault,
        (string Key, object Value)[] entries,
        Func<T, T, bool>? same = null)
        where T : notnull
    {
        same ??= (a, b) => EqualityComparer<T>.Default.Equals(a, b);
        return new SingleCase(
            name,
            k => set(k, written),
            k => get(k),
            k => getWith(k, callerDefault),
            written,
            tableDefault,
            callerDefault,
            entries,
            (a, b) => same((T)a, (T)b));
    }

    private static bool SameRotation(Quaternion a, Quaternion b) =>
        MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f;
}
