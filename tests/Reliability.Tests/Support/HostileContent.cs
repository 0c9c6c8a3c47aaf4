using System.Buffers.Binary;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>
/// Content with every kind of designer mistake: malformed and mistyped category files, bad pictures, lists of
/// different lengths, words the board cannot lay out, an empty category and two categories of one name.
/// The first category is sound, so the game has somewhere to start.
/// </summary>
internal sealed class HostileContent : IDisposable
{
    public const string Word23 = "ABCDEFGHIJKLMNOPQRSTUVW";

    public static readonly string Word24 = Word23 + "X";

    public static readonly string Word200 = string.Concat(Enumerable.Repeat("ABCDEFGHIJ", 20));

    public HostileContent(bool withUnreadableFiles)
    {
        Fixture = new ContentFixture();
        var f = Fixture;
        var cat = File.ReadAllBytes(f.PathOf("pictures/animals/cat.png"));

        f.WriteCategory("Good.json", ContentFixture.Category("Good", ["CAT", "DOG"]));

        var lengths = ContentFixture.Category("Lengths", ["CAT", "DOG", "OWL"]);
        lengths["language1"] = new[] { "GATO", "PERRO" };
        lengths["image"] = new[] { "pictures/animals/cat.png", "pictures/animals/dog.png" };
        lengths["languageInfoWord0"] = new[] { "a", "b", "c", "d" };
        f.WriteCategory("Lengths.json", lengths);

        f.WriteCategory("Words.json", ContentFixture.Category("Words", Words));

        var empty = ContentFixture.Category("Empty", []);
        f.WriteCategory("Empty.json", empty);

        var pictures = ContentFixture.Category("Pictures", ["ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN"]);
        pictures["image"] = new object?[]
        {
            "pictures/nope.png", "pictures/fake.png", "pictures/huge.png", "../outside.png", "/etc/hostname", "pictures/broken.png", null,
        };
        f.WriteCategory("Pictures.json", pictures);
        f.WriteText("pictures/fake.png", "this is not a picture");
        var huge = (byte[])cat.Clone();
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 5000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 5000);
        f.WriteBytes("pictures/huge.png", huge);
        var broken = (byte[])cat.Clone();
        for (var i = 60; i < broken.Length - 20; i += 7)
        {
            broken[i] ^= 0x5A;
        }

        f.WriteBytes("pictures/broken.png", broken);

        // A real picture just outside the assets folder: refused for where it is, not for being missing.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(f.Root)!, "outside.png"), cat);

        var coins = ContentFixture.Category("Coins", ["CAT", "DOG"]);
        coins["coinsToSolveWord"] = -5;
        coins["coinsWinedByWord"] = int.MaxValue;
        coins["startWithCoins"] = -10;
        f.WriteCategory("Coins.json", coins);

        var nulls = ContentFixture.Category("Nulls", ["CAT"]);
        nulls["words_List"] = null;
        nulls["image"] = null;
        nulls["language1"] = new[] { null, "GATO" };
        nulls["nameOfCategory"] = null;
        f.WriteCategory("Nulls.json", nulls);

        f.WriteCategory("Dup1.json", ContentFixture.Category("Dup one", ["CAT"]));
        f.WriteCategory("Dup2.json", ContentFixture.Category("Dup two", ["DOG", "OWL"]));

        var list = new List<(string, string)>
        {
            ("Good", "categories/Good.json"),
            ("Lengths", "categories/Lengths.json"),
            ("Words", "categories/Words.json"),
            ("Empty", "categories/Empty.json"),
            ("Pictures", "categories/Pictures.json"),
            ("Coins", "categories/Coins.json"),
            ("Nulls", "categories/Nulls.json"),
            ("Dup", "categories/Dup1.json"),
            ("Dup", "categories/Dup2.json"),
        };

        if (withUnreadableFiles)
        {
            f.WriteText("categories/Broken.json", "{ \"words_List\": [\"CAT\", \"DOG\"\n  \"image\": [ }");
            var wrong = ContentFixture.Category("Wrong", ["CAT"]);
            wrong["coinsWinedByWord"] = "five";
            f.WriteCategory("Wrong.json", wrong);
            list.Add(("Broken", "categories/Broken.json"));
            list.Add(("Wrong", "categories/Wrong.json"));
            list.Add(("Missing", "categories/Missing.json"));
            list.Add(("Escape", "../categories/Good.json"));
        }

        f.SetCategories([.. list]);
    }

    /// <summary>Words of every awkward kind, by index in the category "Words".</summary>
    public static string[] Words =>
    [
        "",                // 0: empty
        Word23,            // 1: the longest word the board lays out
        Word24,            // 2: one too long
        Word200,           // 3: far too long
        "AB/CD/EF",        // 4: two "/"
        "A/B/C/D/E/F",     // 5: five "/"
        "ABCDEFGHIJKLM/N", // 6: "/" after the twelfth character
        "ЖУК",             // 7: not Latin
        "😀CAT",           // 8: outside the basic plane
        "N\u0303ANDU",     // 9: a combining mark
        " CAT",            // 10: starts with a space
        "CAT/",            // 11: ends with "/"
        "ÑANDÚ",           // 12: Latin letters beyond A to Z, fine
        " / ",             // 13: no letters at all
        "TAB\tX",          // 14: a control character
        "cat",             // 15: lower case: played, but a warning
    ];

    public ContentFixture Fixture { get; }

    public string Root => Fixture.Root;

    public void Dispose() => Fixture.Dispose();
}
