/*
 * Pins down the entries that PlayerPrefsPlus leaves in the store and how it reads them back. Each
 * test opens a fresh PrefsWorld, writes through a typed setter or puts raw entries in through
 * Prefs, then checks the entries, the log of store calls or the value read. Single-value types
 * share one theory: Singles has rows built by Make, which hides each value's type behind object so
 * that one method can run them all. The other theories write raw entries to reach states such as a
 * vector with one component missing. Rotations are stored as Euler angles in degrees, so those
 * read back are judged by dot product rather than by exact components.
 */
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Prefs;

/// <summary>One single-value type: how to write and read it under a key, and the entries a write must leave.</summary>
public sealed record SingleCase(
    string Name,
    Action<PlayerPrefsPlus, string> Write,
    Func<PlayerPrefsPlus, string, object> Read,
    Func<PlayerPrefsPlus, string, object> ReadWithCallerDefault,
    object Written,
    object TableDefault,
    object CallerDefault,
    (string Key, object Value)[] Entries,
    Func<object, object, bool> Same)
{
    /// <summary>
    /// Gives the row's bare name; the text a record generates for itself would list the delegates
    /// and the array too.
    /// </summary>
    public override string ToString() => Name;
}

public sealed class PlayerPrefsPlusTests
{
    /// <summary>
    /// The angles are in degrees and reappear as the stored entries 30, 60 and 90 in the Quaternion
    /// row, so x must stay clear of 90, where y and z share an axis and the angles are no longer
    /// unique.
    /// </summary>
    private static readonly Quaternion Turned = EulerAngles.ToQuaternion(new Vector3(30, 60, 90));
    /// <summary>
    /// A turn of 45 degrees about z, used as a caller's default that differs from both the identity
    /// and Turned.
    /// </summary>
    private static readonly Quaternion HalfTurnZ = EulerAngles.ToQuaternion(new Vector3(0, 0, 45));

    /// <summary>
    /// The entries are spelled for the key "K", which the theory uses. Their literals must have the
    /// stored type, 1f and not 1 for a float, because the boxed types are compared. Bool has two
    /// rows: true must differ from both defaults, and a stored 0 must beat a caller's default of
    /// true. A Quaternion goes in as a Vector3 and a Rect as a Vector4, each with its own name put
    /// before the key.
    /// </summary>
    public static TheoryData<SingleCase> Singles => new()
    {
        Make("Int", static (p, k, v) => p.SetInt(k, v), static (p, k) => p.GetInt(k), static (p, k, d) => p.GetInt(k, d), 42, 0, 7, [("K", 42)]),
        Make("Float", static (p, k, v) => p.SetFloat(k, v), static (p, k) => p.GetFloat(k), static (p, k, d) => p.GetFloat(k, d), 2.5f, 0f, 7.5f, [("K", 2.5f)]),
        Make("String", static (p, k, v) => p.SetString(k, v), static (p, k) => p.GetString(k), static (p, k, d) => p.GetString(k, d), "hello", "", "fallback", [("K", "hello")]),
        Make("Bool true", static (p, k, v) => p.SetBool(k, v), static (p, k) => p.GetBool(k), static (p, k, d) => p.GetBool(k, d), true, false, false, [("PlayerPrefsPlus:bool:K", 1)]),
        Make("Bool false", static (p, k, v) => p.SetBool(k, v), static (p, k) => p.GetBool(k), static (p, k, d) => p.GetBool(k, d), false, false, true, [("PlayerPrefsPlus:bool:K", 0)]),
        Make(
            "Colour", static (p, k, v) => p.SetColour(k, v), static (p, k) => p.GetColour(k), static (p, k, d) => p.GetColour(k, d),
            new Colour(0.1f, 0.2f, 0.3f, 0.4f), new Colour(0, 0, 0, 0), new Colour(1, 0.5f, 1, 1),
            [("PlayerPrefsPlus:Colour:K-r", 0.1f), ("PlayerPrefsPlus:Colour:K-g", 0.2f), ("PlayerPrefsPlus:Colour:K-b", 0.3f), ("PlayerPrefsPlus:Colour:K-a", 0.4f)]),
        Make(
            "Colour32", static (p, k, v) => p.SetColour32(k, v), static (p, k) => p.GetColour32(k), static (p, k, d) => p.GetColour32(k, d),
            new Colour32(10, 20, 30, 255), new Colour32(0, 0, 0, 0), new Colour32(1, 2, 3, 4),
            [("PlayerPrefsPlus:Colour32:K-r", 10), ("PlayerPrefsPlus:Colour32:K-g", 20), ("PlayerPrefsPlus:Colour32:K-b", 30), ("PlayerPrefsPlus:Colour32:K-a", 255)]),
        Make(
            "Vector2", static (p, k, v) => p.SetVector2(k, v), static (p, k) => p.GetVector2(k), static (p, k, d) => p.GetVector2(k, d),
            new Vector2(1.5f, -2), Vector2.Zero, new Vector2(7, 8),
            [("PlayerPrefsPlus:Vector2:K-x", 1.5f), ("PlayerPrefsPlus:Vector2:K-y", -2f)]),
        Make(
            "Vector3", static (p, k, v) => p.SetVector3(k, v), static (p, k) => p.GetVector3(k), static (p, k, d) => p.GetVector3(k, d),
            new Vector3(1, 2, 3), Vector3.Zero, new Vector3(7, 8, 9),
            [("PlayerPrefsPlus:Vector3:K-x", 1f), ("PlayerPrefsPlus:Vector3:K-y", 2f), ("PlayerPrefsPlus:Vector3:K-z", 3f)]),
        Make(
            "Vector4", static (p, k, v) => p.SetVector4(k, v), static (p, k) => p.GetVector4(k), static (p, k, d) => p.GetVector4(k, d),
            new Vector4(1, 2, 3, 4), Vector4.Zero, new Vector4(7, 8, 9, 10),
            [("PlayerPrefsPlus:Vector4:K-x", 1f), ("PlayerPrefsPlus:Vector4:K-y", 2f), ("PlayerPrefsPlus:Vector4:K-z", 3f), ("PlayerPrefsPlus:Vector4:K-w", 4f)]),
        Make(
            "Quaternion", static (p, k, v) => p.SetQuaternion(k, v), static (p, k) => p.GetQuaternion(k), static (p, k, d) => p.GetQuaternion(k, d),
            Turned, Quaternion.Identity, HalfTurnZ,
            [("PlayerPrefsPlus:Vector3:Quaternion:K-x", 30f), ("PlayerPrefsPlus:Vector3:Quaternion:K-y", 60f), ("PlayerPrefsPlus:Vector3:Quaternion:K-z", 90f)],
            SameRotation),
        Make(
            "Rect", static (p, k, v) => p.SetRect(k, v), static (p, k) => p.GetRect(k), static (p, k, d) => p.GetRect(k, d),
            new Rect(1, 2, 3, 4), new Rect(0, 0, 0, 0), new Rect(5, 6, 7, 8),
            [("PlayerPrefsPlus:Vector4:Rect:K-x", 1f), ("PlayerPrefsPlus:Vector4:Rect:K-y", 2f), ("PlayerPrefsPlus:Vector4:Rect:K-z", 3f), ("PlayerPrefsPlus:Vector4:Rect:K-w", 4f)]),
    };

    /// <summary>
    /// The order matters: the default reads need an empty store, and the reads after the write use
    /// the same key to show that the stored value now wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Singles))]
    public void A_value_is_written_to_exactly_its_entries_and_read_back(SingleCase c)
    {
        using var world = new PrefsWorld();

        // Never written: the table default, or the caller's.
        Assert.True(c.Same(c.TableDefault, c.Read(world.Plus, "K")), $"{c.Name}: expected the type's default");
        Assert.True(c.Same(c.CallerDefault, c.ReadWithCallerDefault(world.Plus, "K")), $"{c.Name}: expected the caller's default");
        // The two reads above must not have stored their defaults under the key.
        Assert.False(world.Plus.HasKey("K"));

        // Recorded empties the log before it runs the action, so the lookups made by HasKey above
        // are not counted as part of the write.
        var writes = world.Recorded(() => c.Write(world.Plus, "K"));

        // This compares the whole log in order, so a setter that looked a key up, opened a group
        // or wrote an entry twice would fail here even if the final entries were right.
        Assert.Equal(c.Entries.Select(e => "set " + e.Key), writes);
        var entries = world.Entries();
        // The store has to list its entries in ordinal key order, so the expected keys are sorted
        // first: Colour's r, g, b, a become a, b, g, r. A stray extra entry also fails here.
        Assert.Equal(c.Entries.Select(e => e.Key).Order(StringComparer.Ordinal), entries.Select(e => e.Key));
        foreach (var (key, value) in c.Entries)
        {
            var stored = entries.Single(e => e.Key == key).Value;
            // The type is checked before the value because unboxing a stored int as a float would
            // throw instead of reporting a mismatch.
            Assert.Equal(value.GetType(), stored.GetType());
            if (value is float f)
            {
                // The tolerance is for the Quaternion row, whose angles come out of a conversion
                // and may be a rounding error away from 30, 60 or 90.
                Assert.Equal(f, (float)stored, 0.001f);
            }
            else
            {
                Assert.Equal(value, stored);
            }
        }

        Assert.True(c.Same(c.Written, c.Read(world.Plus, "K")), $"{c.Name}: read back {c.Read(world.Plus, "K")}, wrote {c.Written}");
        Assert.True(c.Same(c.Written, c.ReadWithCallerDefault(world.Plus, "K")), $"{c.Name}: a stored value wins over the caller's default");
        Assert.True(world.Plus.HasKey("K"));
        // Keys match whole and by case: a longer key that starts with "K" and the small letter are
        // both unknown.
        Assert.False(world.Plus.HasKey("K2"));
        Assert.False(world.Plus.HasKey("k"));
    }

    /// <summary>
    /// The first nine rows are the keys HasKey looks at. The others show its limits: of a value
    /// with several components only the first counts, so a Vector2 with just its y entry is not
    /// seen, and neither are array entries or a Quaternion key without the Vector3 prefix.
    /// </summary>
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
        // A float goes under every key, even those whose setters write an int, so the result
        // depends on the entry being there and not on its type.
        world.Prefs.SetFloat(storedKey, 1);

        // The assertion runs inside the recorded action so that the result and the lookups come
        // from one and the same call.
        var lookups = world.Recorded(() => Assert.Equal(expected, world.Plus.HasKey("K")));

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
        world.Array.SetIntArray("Scores", [1, 2, 3]);
        // The array's entries lie under keys that are not among the nine, so the name still counts
        // as unused.
        Assert.False(world.Plus.HasKey("Scores"));

        // This leaves an entry at "PlayerPrefsPlus:Vector4:Rect:Scores-x", the last of the nine
        // keys looked up.
        world.Plus.SetRect("Scores", new Rect(1, 2, 3, 4));
        Assert.True(world.Plus.HasKey("Scores"));
    }

    [Fact]
    public void SetQuaternion_writes_the_same_entries_as_SetVector3_of_its_Euler_angles()
    {
        // The squares of these components add up to 0.99, so the rotation is scaled to length 1
        // before use.
        var q = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.1f, 0.8f));

        // Declared outside the using block so that the entries outlive the first world; the second
        // write needs an empty store for a fair comparison.
        List<(string, object)> viaQuaternion;
        using (var world = new PrefsWorld())
        {
            world.Plus.SetQuaternion("Spin", q);
            viaQuaternion = world.Entries();
        }

        using (var world = new PrefsWorld())
        {
            world.Plus.SetVector3("Quaternion:Spin", EulerAngles.FromQuaternion(q));
            // No tolerance is needed: both paths must run the same conversion and so store
            // identical floats.
            Assert.Equal(viaQuaternion, world.Entries());

            // And what SetVector3 wrote reads back as that rotation.
            Assert.True(SameRotation(q, world.Plus.GetQuaternion("Spin")));
        }

        Assert.Equal(
            ["PlayerPrefsPlus:Vector3:Quaternion:Spin-x", "PlayerPrefsPlus:Vector3:Quaternion:Spin-y", "PlayerPrefsPlus:Vector3:Quaternion:Spin-z"],
            viaQuaternion.Select(e => e.Item1));
    }

    /// <summary>
    /// The rows need only be close to length 1, as the test normalises them. They include the
    /// identity with its sign turned round, a half turn about x, and mixed signs, where a
    /// conversion to angles and back is most easily wrong.
    /// </summary>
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

        world.Plus.SetQuaternion("Q", q);
        var back = world.Plus.GetQuaternion("Q");

        // The length comes first because the next check takes a plain dot product, which a result
        // longer than 1 could push over the limit.
        Assert.Equal(1f, back.Length(), 0.0001f);
        // The absolute value accepts a result with all four signs turned round, which is the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"stored {q}, read {back}");
    }

    [Fact]
    public void A_rotation_never_written_reads_as_the_identity_or_the_callers_rotation()
    {
        using var world = new PrefsWorld();

        Assert.Equal(Quaternion.Identity, world.Plus.GetQuaternion("Nothing"));
        // A caller's rotation may come back rounded, since its Euler angles stand in for the
        // missing entries, so it is not compared exactly like the identity above.
        Assert.True(SameRotation(HalfTurnZ, world.Plus.GetQuaternion("Nothing", HalfTurnZ)));
        Assert.Empty(world.Entries());
    }

    [Fact]
    public void A_rotation_of_any_length_is_kept_as_the_unit_rotation_it_describes()
    {
        using var world = new PrefsWorld();
        // The squares add up to 1.2, so the length is about 1.095 and not 1.
        var raw = new Quaternion(0.2f, 0.4f, 0.6f, 0.8f);

        world.Plus.SetQuaternion("Q", raw);
        var back = world.Plus.GetQuaternion("Q");

        Assert.Equal(1f, back.Length(), 0.0001f);
        Assert.True(SameRotation(Quaternion.Normalize(raw), back));
        // Shows that the raw numbers were not simply kept: w = 0.8 becomes 0.8 / 1.095, about
        // 0.73, or -0.73 if the signs turn.
        Assert.NotEqual(raw.W, back.W, 0.01f);
    }

    /// <summary>
    /// The int is cut to its lowest eight bits and not clamped: 300 is 256 + 44 and gives 44, while
    /// -1 has all bits set and gives 255.
    /// </summary>
    [Theory]
    [InlineData(300, 44)]
    [InlineData(256, 0)]
    [InlineData(255, 255)]
    [InlineData(-1, 255)]
    [InlineData(0x1234, 0x34)]
    public void A_Colour32_channel_keeps_the_low_byte_of_its_stored_int(int stored, int expected)
    {
        using var world = new PrefsWorld();
        // Only r and b are stored, so g and a show in the same read that an absent channel becomes
        // 0.
        world.Prefs.SetInt("PlayerPrefsPlus:Colour32:C-r", stored);
        world.Prefs.SetInt("PlayerPrefsPlus:Colour32:C-b", stored);

        var c = world.Plus.GetColour32("C");

        Assert.Equal(new Colour32((byte)expected, 0, (byte)expected, 0), c);
    }

    /// <summary>
    /// The components of each default differ from one another, so a value taken from the wrong
    /// place shows up. In a Rect the z entry is the width. An entry of another type counts as
    /// absent: the string "3" is not parsed. For a bool, 2 gives the caller's default, whereas 5
    /// reads false even when that default is true. The Quaternion row mixes angles, not components:
    /// stored z = 90 joins the default's (0, 30, 0) to make (0, 30, 90).
    /// </summary>
    public static TheoryData<string, Action<PrefsWorld>, Func<PrefsWorld, object>, object> PartlyStored => new()
    {
        {
            "Vector2 with only x",
            w => w.Prefs.SetFloat("PlayerPrefsPlus:Vector2:K-x", 3),
            w => w.Plus.GetVector2("K", new Vector2(7, 8)),
            new Vector2(3, 8)
        },
        {
            "Vector3 with only y",
            w => w.Prefs.SetFloat("PlayerPrefsPlus:Vector3:K-y", -1),
            w => w.Plus.GetVector3("K", new Vector3(7, 8, 9)),
            new Vector3(7, -1, 9)
        },
        {
            "Vector4 with only w",
            w => w.Prefs.SetFloat("PlayerPrefsPlus:Vector4:K-w", 0.5f),
            w => w.Plus.GetVector4("K", new Vector4(1, 2, 3, 4)),
            new Vector4(1, 2, 3, 0.5f)
        },
        {
            "Colour with only g",
            w => w.Prefs.SetFloat("PlayerPrefsPlus:Colour:K-g", 0.5f),
            w => w.Plus.GetColour("K", new Colour(0.1f, 0.2f, 0.3f, 0.4f)),
            new Colour(0.1f, 0.5f, 0.3f, 0.4f)
        },
        {
            "Colour32 with only a, out of byte range",
            w => w.Prefs.SetInt("PlayerPrefsPlus:Colour32:K-a", 300),
            w => w.Plus.GetColour32("K", new Colour32(1, 2, 3, 4)),
            new Colour32(1, 2, 3, 44)
        },
        {
            "Rect with only its width",
            w => w.Prefs.SetFloat("PlayerPrefsPlus:Vector4:Rect:K-z", 9),
            w => w.Plus.GetRect("K", new Rect(1, 2, 3, 4)),
            new Rect(1, 2, 9, 4)
        },
        {
            "Vector2 x kept as a string reads as absent",
            w => w.Prefs.SetString("PlayerPrefsPlus:Vector2:K-x", "3"),
            w => w.Plus.GetVector2("K", new Vector2(7, 8)),
            new Vector2(7, 8)
        },
        {
            "Bool holding 2 reads as absent",
            w => w.Prefs.SetInt("PlayerPrefsPlus:bool:K", 2),
            w => w.Plus.GetBool("K", true),
            true
        },
        {
            "Bool holding 5 reads false",
            w => w.Prefs.SetInt("PlayerPrefsPlus:bool:K", 5),
            w => w.Plus.GetBool("K", true),
            false
        },
        {
            "Bool holding 1 beats a false default",
            w => w.Prefs.SetInt("PlayerPrefsPlus:bool:K", 1),
            w => w.Plus.GetBool("K", false),
            true
        },
        {
            "Quaternion with only z",
            w => w.Prefs.SetFloat("PlayerPrefsPlus:Vector3:Quaternion:K-z", 90),
            w => w.Plus.GetQuaternion("K", EulerAngles.ToQuaternion(new Vector3(0, 30, 0))),
            EulerAngles.ToQuaternion(new Vector3(0, 30, 90))
        },
    };

    [Theory]
    [MemberData(nameof(PartlyStored))]
    public void A_partly_stored_value_takes_its_missing_components_from_the_default(string name, Action<PrefsWorld> store, Func<PrefsWorld, object> read, object expected)
    {
        using var world = new PrefsWorld();
        store(world);

        var actual = read(world);

        // Only a rotation passes through a conversion and needs tolerance; the other types must
        // match exactly.
        if (expected is Quaternion q)
        {
            Assert.True(SameRotation(q, (Quaternion)actual), $"{name}: read {actual}");
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// Binds the written value and the caller's default into the delegates, so the theory supplies
    /// just the store and the key. The casts back to T hold because the three values and the
    /// results of both reads are all boxed from T.
    /// </summary>
    private static SingleCase Make<T>(
        string name,
        Action<PlayerPrefsPlus, string, T> set,
        Func<PlayerPrefsPlus, string, T> get,
        Func<PlayerPrefsPlus, string, T, T> getWith,
        T written,
        T tableDefault,
        T callerDefault,
        (string Key, object Value)[] entries,
        Func<T, T, bool>? same = null)
        where T : notnull
    {
        // Without a comparison of its own a type is compared by its default equality, which is
        // exact even for floats.
        same ??= (a, b) => EqualityComparer<T>.Default.Equals(a, b);
        return new SingleCase(
            name,
            (p, k) => set(p, k, written),
            (p, k) => get(p, k),
            (p, k) => getWith(p, k, callerDefault),
            written,
            tableDefault,
            callerDefault,
            entries,
            (a, b) => same((T)a, (T)b));
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between the
    /// rotations, so 0.99999 allows a difference of about half a degree. Both are normalised first,
    /// so length plays no part, and the absolute value treats q and -q as equal.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) =>
        MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f;
}
