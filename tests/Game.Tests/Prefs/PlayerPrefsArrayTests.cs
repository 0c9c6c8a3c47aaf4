/*
 * Checks how arrays are laid out in the preference store, with one shared test run over many
 * element types and a few tests for single rules. An array is a length entry plus one entry, or
 * one group of component entries, for each element. ArrayCase hides the element type behind object
 * arrays, and Make builds it from typed setters and getters. Reads trust the length entry to say
 * how many elements to fetch, so leftover elements stay unread and missing ones give the type's
 * default.
 */
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Prefs;

/// <summary>
/// One array element type: its name in the keys, how to write and read an array, a longer and a shorter
/// array, the element default, the store form of its entries and the entry keys of one element key.
/// </summary>
public sealed record ArrayCase(
    string TypeName,
    Action<PlayerPrefsArray, string, object[]> Write,
    Func<PlayerPrefsArray, string, object[]> Read,
    object[] Longer,
    object[] Shorter,
    object Fallback,
    PreferenceType Form,
    Func<string, string[]> EntryKeys,
    Func<object, object, bool> Same)
{
    /// <summary>
    /// Replaces the record's generated text, which would list every member, so that a test case is
    /// identified by its element type alone.
    /// </summary>
    public override string ToString() => TypeName;
}

public sealed class PlayerPrefsArrayTests
{
    /// <summary>
    /// The suffixes are in the order in which the components are written. The expected write
    /// sequence is built from them, so reordering them breaks the round-trip test.
    /// </summary>
    private static readonly string[] Colour = ["-r", "-g", "-b", "-a"];
    private static readonly string[] Xy = ["-x", "-y"];
    private static readonly string[] Xyz = ["-x", "-y", "-z"];
    private static readonly string[] Xyzw = ["-x", "-y", "-z", "-w"];

    /// <summary>
    /// Each case needs three elements in the longer array and two in the shorter, because the
    /// shared test reads index 2 as the leftover. The Float samples are whole numbers since
    /// SetFloatArray takes integers and the cast would drop a fraction. Quaternions are stored as
    /// three parts and rebuilt, so they alone supply a tolerant comparison that also accepts the
    /// negated form.
    /// </summary>
    public static TheoryData<ArrayCase> Types => new()
    {
        Make("Int", static (p, k, v) => p.SetIntArray(k, v), static (p, k) => p.GetIntArray(k), [5, -6, 7], [1, 2], 0, PreferenceType.Int, e => [e]),
        Make(
            "Float",
            static (p, k, v) => p.SetFloatArray(k, v.Select(f => (int)f).ToArray()),
            static (p, k) => p.GetFloatArray(k),
            [5f, -6f, 7f],
            [1f, 2f],
            0f,
            PreferenceType.Float,
            e => [e]),
        Make("String", static (p, k, v) => p.SetStringArray(k, v), static (p, k) => p.GetStringArray(k), ["a", "", "c c"], ["x", "y"], "", PreferenceType.String, e => [e]),
        Make("Bool", static (p, k, v) => p.SetBoolArray(k, v), static (p, k) => p.GetBoolArray(k), [true, true, true], [false, true], false, PreferenceType.Int, e => ["PlayerPrefsPlus:bool:" + e]),
        Make(
            "Colour",
            static (p, k, v) => p.SetColourArray(k, v),
            static (p, k) => p.GetColourArray(k),
            [new Colour(0.1f, 0.2f, 0.3f, 0.4f), new Colour(1, 1, 1, 1), new Colour(0.5f, 0, 0.25f, 1)],
            [new Colour(0.9f, 0.8f, 0.7f, 0.6f), new Colour(0, 0, 0, 1)],
            new Colour(0, 0, 0, 0),
            PreferenceType.Float,
            e => Colour.Select(s => "PlayerPrefsPlus:Colour:" + e + s).ToArray()),
        Make(
            "Colour32",
            static (p, k, v) => p.SetColour32Array(k, v),
            static (p, k) => p.GetColour32Array(k),
            [new Colour32(1, 2, 3, 4), new Colour32(255, 0, 128, 255), new Colour32(9, 9, 9, 9)],
            [new Colour32(10, 20, 30, 40), new Colour32(0, 0, 0, 1)],
            new Colour32(0, 0, 0, 0),
            PreferenceType.Int,
            e => Colour.Select(s => "PlayerPrefsPlus:Colour32:" + e + s).ToArray()),
        Make(
            "Vector2",
            static (p, k, v) => p.SetVector2Array(k, v),
            static (p, k) => p.GetVector2Array(k),
            [new Vector2(1, 2), new Vector2(-3, 4.5f), new Vector2(6, 7)],
            [new Vector2(9, 9), new Vector2(8, 8)],
            Vector2.Zero,
            PreferenceType.Float,
            e => Xy.Select(s => "PlayerPrefsPlus:Vector2:" + e + s).ToArray()),
        Make(
            "Vector3",
            static (p, k, v) => p.SetVector3Array(k, v),
            static (p, k) => p.GetVector3Array(k),
            [new Vector3(1, 2, 3), new Vector3(-1, -2, -3), new Vector3(0.5f, 0, 9)],
            [new Vector3(7, 7, 7), new Vector3(6, 6, 6)],
            Vector3.Zero,
            PreferenceType.Float,
            e => Xyz.Select(s => "PlayerPrefsPlus:Vector3:" + e + s).ToArray()),
        Make(
            "Vector4",
            static (p, k, v) => p.SetVector4Array(k, v),
            static (p, k) => p.GetVector4Array(k),
            [new Vector4(1, 2, 3, 4), new Vector4(-1, -2, -3, -4), new Vector4(0, 0.5f, 0, 9)],
            [new Vector4(7, 7, 7, 7), new Vector4(6, 6, 6, 6)],
            Vector4.Zero,
            PreferenceType.Float,
            e => Xyzw.Select(s => "PlayerPrefsPlus:Vector4:" + e + s).ToArray()),
        Make(
            "Quaternion",
            static (p, k, v) => p.SetQuaternionArray(k, v),
            static (p, k) => p.GetQuaternionArray(k),
            [EulerAngles.ToQuaternion(new Vector3(10, 20, 30)), EulerAngles.ToQuaternion(new Vector3(0, 0, 90)), EulerAngles.ToQuaternion(new Vector3(300, 45, 0))],
            [EulerAngles.ToQuaternion(new Vector3(5, 5, 5)), Quaternion.Identity],
            Quaternion.Identity,
            PreferenceType.Float,
            e => Xyz.Select(s => "PlayerPrefsPlus:Vector3:Quaternion:" + e + s).ToArray(),
            (a, b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f),
        Make(
            "Rect",
            static (p, k, v) => p.SetRectArray(k, v),
            static (p, k) => p.GetRectArray(k),
            [new Rect(1, 2, 3, 4), new Rect(5, 6, 7, 8), new Rect(0, 0, 10, 20)],
            [new Rect(9, 9, 9, 9), new Rect(-1, -1, 1, 1)],
            new Rect(0, 0, 0, 0),
            PreferenceType.Float,
            e => Xyzw.Select(s => "PlayerPrefsPlus:Vector4:Rect:" + e + s).ToArray()),
    };

    /// <summary>
    /// Follows one key through four states that build on each other: never written, written with
    /// three elements, overwritten with two, and given a length that is too large. The order
    /// matters, as each later check relies on entries left by the step before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void An_array_round_trips_through_exactly_its_entries(ArrayCase c)
    {
        using var world = new PrefsWorld();
        var lengthKey = "PlayerPrefsArray:" + c.TypeName + ":L:A";
        // Gives the key of one element, for example PlayerPrefsArray:Int:A2 for index 2. The
        // length key has an extra ":L:" part, which keeps it apart from the elements.
        string Element(int i) => "PlayerPrefsArray:" + c.TypeName + ":A" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // A key never written reads as an empty array and leaves the store untouched.
        Assert.Empty(c.Read(world.Array, "A"));
        Assert.Empty(world.Entries());

        // One group: the length, then the elements in ascending order, each component in order.
        var writes = world.Recorded(() => c.Write(world.Array, "A", c.Longer));
        var expected = new List<string> { "begin", "set " + lengthKey };
        for (var i = 0; i < c.Longer.Length; i++)
        {
            // Simple types add one key for each element and compound ones several: three Vector2
            // elements give six writes after the length.
            expected.AddRange(c.EntryKeys(Element(i)).Select(k => "set " + k));
        }

        expected.Add("end");
        Assert.Equal(expected, writes);

        // Drops the begin and end marks, cuts the four characters of "set " and sorts ordinally,
        // because the list of stored keys is compared in sorted order and not in the order of
        // writing.
        var longKeys = expected.Where(s => s.StartsWith("set ", StringComparison.Ordinal)).Select(s => s[4..]).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(longKeys, world.Keys());
        // The default of -1 cannot be mistaken for a real length, so a missing entry would show up
        // here.
        Assert.Equal(c.Longer.Length, world.Prefs.GetInt(lengthKey, -1));
        // The length entry is left out because it is an integer whatever the element type; all
        // other entries must have the type's own store form.
        Assert.All(world.Store.Entries().Where(e => e.Key != lengthKey), e => Assert.Equal(c.Form, e.Type));
        AssertSameArray(c, c.Longer, c.Read(world.Array, "A"));

        // A shorter array: the new length and elements; the old last element stays in the store, unread.
        c.Write(world.Array, "A", c.Shorter);
        Assert.Equal(c.Shorter.Length, world.Prefs.GetInt(lengthKey, -1));
        // The same keys as before: overwriting with two elements neither removes the third
        // element's entries nor adds new ones.
        Assert.Equal(longKeys, world.Keys());
        AssertSameArray(c, c.Shorter, c.Read(world.Array, "A"));

        // A length beyond the stored elements reads the old element and then the type's default.
        world.Prefs.SetInt(lengthKey, c.Longer.Length + 1);
        AssertSameArray(c, [.. c.Shorter, c.Longer[2], c.Fallback], c.Read(world.Array, "A"));

        // Other keys and types stay apart.
        Assert.Empty(c.Read(world.Array, "A0"));
        Assert.Empty(c.Read(world.Array, "a"));
    }

    [Fact]
    public void An_element_of_a_Vector2_array_lives_under_the_single_value_key_of_its_element_key()
    {
        // The element key K2 is itself used as the name of a single Vector2, so two prefixes stack
        // up before -x. This is why the plain GetVector2 can read element 1 by its element key.
        using var world = new PrefsWorld();
        world.Array.SetVector2Array("K", [new Vector2(1, 2), new Vector2(3, 4), new Vector2(5, 6)]);

        Assert.Equal(5f, world.Prefs.GetFloat("PlayerPrefsPlus:Vector2:PlayerPrefsArray:Vector2:K2-x", -1));
        Assert.Equal(6f, world.Prefs.GetFloat("PlayerPrefsPlus:Vector2:PlayerPrefsArray:Vector2:K2-y", -1));
        Assert.Equal(3, world.Prefs.GetInt("PlayerPrefsArray:Vector2:L:K", -1));
        Assert.Equal(new Vector2(3, 4), world.Plus.GetVector2("PlayerPrefsArray:Vector2:K1"));
    }

    [Fact]
    public void SetFloatArray_stores_whole_numbers_as_float_entries()
    {
        using var world = new PrefsWorld();
        // The setter is given integers, yet the entries must be floats, or the float getter would
        // not find them in its own form. The length stays an integer and sorts last, as "F" comes
        // before "L".
        world.Array.SetFloatArray("F", [1, 2]);

        Assert.Equal([1.0f, 2.0f], world.Array.GetFloatArray("F"));
        Assert.Equal(
            [("PlayerPrefsArray:Float:F0", (object)1.0f), ("PlayerPrefsArray:Float:F1", 2.0f), ("PlayerPrefsArray:Float:L:F", 2)],
            world.Entries());
    }

    [Fact]
    public void An_empty_array_writes_only_its_length()
    {
        using var world = new PrefsWorld();
        // Stores one element first, so that the empty read at the end shows the length of 0 at
        // work and not merely a key that was never written.
        world.Array.SetRectArray("R", [new Rect(1, 2, 3, 4)]);

        var writes = world.Recorded(() => world.Array.SetRectArray("R", []));

        Assert.Equal(["begin", "set PlayerPrefsArray:Rect:L:R", "end"], writes);
        Assert.Empty(world.Array.GetRectArray("R"));
    }

    /// <summary>
    /// Negative lengths must count as 0 and huge ones stop at MaxLength, so a bad entry can cause
    /// neither a negative array size nor an enormous allocation.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, PlayerPrefsArray.MaxLength)]
    public void A_damaged_length_is_clamped_on_read(int stored, int expectedLength)
    {
        using var world = new PrefsWorld();
        world.Prefs.SetInt("PlayerPrefsArray:Int:L:D", stored);
        world.Prefs.SetInt("PlayerPrefsArray:Int:D0", 9);

        var read = world.Array.GetIntArray("D");

        Assert.Equal(expectedLength, read.Length);
        // Applies only to the case cut to MaxLength: element 0 has the one stored value, and the
        // last element has no entry and so reads as 0.
        if (read.Length > 0)
        {
            Assert.Equal(9, read[0]);
            Assert.Equal(0, read[^1]);
        }
    }

    /// <summary>
    /// Wraps typed delegates so that all element types fit in one list. Values are boxed on the way
    /// in and out, and Cast unboxes them again, so a case must hold exactly T: a boxed int in a
    /// float case would throw.
    /// </summary>
    private static ArrayCase Make<T>(
        string typeName,
        Action<PlayerPrefsArray, string, T[]> set,
        Func<PlayerPrefsArray, string, T[]> get,
        T[] longer,
        T[] shorter,
        T fallback,
        PreferenceType form,
        Func<string, string[]> entryKeys,
        Func<T, T, bool>? same = null)
        where T : notnull
    {
        // Without a comparison of its own, a type must come back exactly equal.
        same ??= (a, b) => EqualityComparer<T>.Default.Equals(a, b);
        return new ArrayCase(
            typeName,
            (p, k, v) => set(p, k, v.Cast<T>().ToArray()),
            (p, k) => get(p, k).Cast<object>().ToArray(),
            longer.Cast<object>().ToArray(),
            shorter.Cast<object>().ToArray(),
            fallback,
            form,
            entryKeys,
            (a, b) => same((T)a, (T)b));
    }

    private static void AssertSameArray(ArrayCase c, object[] expected, object[] actual)
    {
        // Comparing the lengths first keeps the loop from running past a shorter result. The
        // message then names the type and index that differ, which a comparison of whole arrays of
        // objects could not do with the case's own equality.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(c.Same(expected[i], actual[i]), $"{c.TypeName} element {i}: expected {expected[i]}, read {actual[i]}");
        }
    }
}
