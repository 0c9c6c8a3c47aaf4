/*
 * Tests the bundled words and pictures by two routes. Most tests start a GameHarness and read the
 * Word_Database on each child of DATABASES, so they judge the content as the game holds it. The
 * artwork tests read JSON straight from the repository instead: BundledPictures walks the category
 * files, and the picture tool's manifest tells which emoji each picture came from. Each test loads
 * what it needs itself, so they can run in any order. Most failure messages name the category and
 * word, so the content can be corrected without a debugger.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using PicQuiz.Game.content;

namespace PicQuiz.Game.Tests.Content;

/// <summary>The words that ship with the game: they pass the content check and open on a curve a player can follow.</summary>
public sealed partial class BundledContentTests
{
    [Fact]
    public void The_bundled_content_has_no_problems()
    {
        // Passes only on an empty result; otherwise the failure shows what the check returned.
        Assert.Empty(ContentCheck.Check(GameHarness.RepoAssets));
    }

    [Fact]
    public void Two_categories_are_open_at_the_start_and_every_other_one_opens_with_words_solved_before_it()
    {
        using var h = new GameHarness();
        var categories = h.Get("DATABASES").Children.Select(c => (c.Name, Db: c.GetComponent<Word_Database>()!)).ToList();
        var thresholds = categories.Select(c => c.Db.howManyQuizSolvedNeedToUnlock).ToList();

        // Child order under DATABASES matters here: the two open categories must be the first two
        // children.
        Assert.Equal([0, 0], thresholds.Take(2));
        Assert.Contains(thresholds, t => t > 0);
        // Compares the list with its own sorted copy, so a threshold may equal the one before it
        // but never be lower.
        Assert.Equal(thresholds.Order(), thresholds);
        foreach (var (name, db) in categories)
        {
            // The words of the categories that open earlier are enough to reach this one.
            var reachable = categories.Where(c => c.Db.howManyQuizSolvedNeedToUnlock < db.howManyQuizSolvedNeedToUnlock).Sum(c => c.Db.words_List.Length);
            // The strict comparison above leaves out the category itself and others with the same
            // threshold. With thresholds 0, 0, 5 and 10 words in each, the third can count on 20
            // words, and 5 <= 20 passes; an open category compares 0 <= 0.
            Assert.True(db.howManyQuizSolvedNeedToUnlock <= reachable, $"{name} needs {db.howManyQuizSolvedNeedToUnlock} solved words; only {reachable} open before it");
        }
    }

    [Fact]
    public void The_first_category_opens_within_five_words_and_the_last_between_200_and_300()
    {
        using var h = new GameHarness();
        var thresholds = h.Get("DATABASES").Children.Select(c => c.GetComponent<Word_Database>()!.howManyQuizSolvedNeedToUnlock).ToList();

        // The open categories are filtered out first, as their 0 would otherwise be the minimum.
        // Min throws if no threshold is above zero.
        Assert.InRange(thresholds.Where(t => t > 0).Min(), 1, 5);
        Assert.InRange(thresholds.Max(), 200, 300);
    }

    [Fact]
    public void Every_word_has_both_answers_both_facts_and_a_picture_of_its_own()
    {
        using var h = new GameHarness();
        // Keyed by object identity, so this catches two words that hold the same picture object.
        // Equal pictures in separate files are caught by No_two_words_show_the_same_artwork, which
        // compares bytes.
        var pictures = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        foreach (var category in h.Get("DATABASES").Children)
        {
            var db = category.GetComponent<Word_Database>()!;
            // The arrays run in parallel, with index i describing one word in all of them. An
            // array shorter than words_List ends the test with an index error.
            for (var i = 0; i < db.words_List.Length; i++)
            {
                var place = $"{category.Name} word {i} ({db.words_List[i]})";
                Assert.False(string.IsNullOrWhiteSpace(db.language1[i]), place + ": no Spanish answer");
                Assert.False(string.IsNullOrWhiteSpace(db.languageInfoWord0[i]), place + ": no English fact");
                Assert.False(string.IsNullOrWhiteSpace(db.languageInfoWord1[i]), place + ": no Spanish fact");
                var picture = db.image[i];
                Assert.NotNull(picture);
                // TryAdd keeps the first word's place when the picture is already known, which
                // lets the message name both words.
                Assert.True(pictures.TryAdd(picture, place), $"{place} shows the picture of {pictures.GetValueOrDefault(picture)}");
            }
        }
    }

    /// <summary>
    /// The board shows at most 11 answer fields a row and breaks a longer word without "/" after its 11th
    /// character, inside a word; the bundled answers break between words with "/" instead.
    /// </summary>
    [Fact]
    public void Every_answer_fits_the_board_in_rows_of_at_most_eleven()
    {
        using var h = new GameHarness();
        foreach (var category in h.Get("DATABASES").Children)
        {
            var db = category.GetComponent<Word_Database>()!;
            foreach (var word in db.words_List.Concat(db.language1))
            {
                // "washing/machine" gives two rows of 7 and passes; the same 14 letters without
                // "/" are one row and fail. A leading, trailing or doubled "/" gives an empty row,
                // which the lower bound rejects. Spaces count towards the 11.
                var rows = word.Split('/');
                Assert.True(rows.Length <= 2 && rows.All(r => r.Length is > 0 and <= 11), $"{category.Name}: \"{word}\" does not fit the board's rows");
            }
        }
    }

    [Fact]
    public void No_emoji_becomes_two_pictures()
    {
        var manifest = Path.Combine(GameHarness.RepoRoot, "tools", "PictureMaker", "manifest.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
        var emoji = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("emojiName").GetString()!).ToList();

        // Compares whole names, so two skin tones of one emoji pass here. The repeated names
        // themselves are collected, so a failure lists them.
        Assert.Empty(emoji.GroupBy(e => e).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    /// <summary>
    /// Each word's picture is made by the picture tool from an emoji no other word's picture comes from, also not
    /// the same emoji in another skin tone, and no two words' picture files hold the same bytes (which an alias
    /// of the emoji set would give).
    /// </summary>
    [Fact]
    public void No_two_words_show_the_same_artwork()
    {
        var manifest = Path.Combine(GameHarness.RepoRoot, "tools", "PictureMaker", "manifest.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
        // ToDictionary throws if two manifest entries share an outputPath. The lookup below needs
        // the category file to spell the path exactly as the manifest does.
        var emojiOf = doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("outputPath").GetString()!, e => e.GetProperty("emojiName").GetString()!);
        var byArtwork = new Dictionary<string, string>(StringComparer.Ordinal);
        var byBytes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (place, picture) in BundledPictures())
        {
            Assert.True(emojiOf.TryGetValue(picture, out var emoji), $"{place}: {picture} is not made by the picture tool's manifest");
            var artwork = SkinTone().Replace(emoji, "");
            Assert.True(byArtwork.TryAdd(artwork, place), $"{place} shows the emoji {artwork}, as {byArtwork.GetValueOrDefault(artwork)} does");
            // Hashed to a hex string because byte arrays used as keys would compare by reference,
            // not by content.
            var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(GameHarness.RepoAssets, picture))));
            Assert.True(byBytes.TryAdd(hash, place), $"{place} shows the same picture file as {byBytes.GetValueOrDefault(hash)}");
        }
    }

    /// <summary>American words and spellings, each with the British one the English content uses instead.</summary>
    private static readonly (string American, string British)[] AmericanAndBritish =
    [
        ("airplane", "aeroplane"), ("french fries", "chips"), ("fries", "chips"), ("cookie", "biscuit"), ("truck", "lorry"),
        ("eggplant", "aubergine"), ("zucchini", "courgette"), ("chili", "chilli"), ("ladybug", "ladybird"),
        ("flashlight", "torch"), ("cell phone", "mobile phone"), ("soccer", "football"), ("sled", "sledge"),
        ("rooster", "cockerel"), ("bathtub", "bath"), ("ear of corn", "cob of sweetcorn"), ("candy", "sweets"),
        ("diaper", "nappy"), ("faucet", "tap"), ("elevator", "lift"), ("apartment", "flat"), ("gasoline", "petrol"),
        ("sidewalk", "pavement"), ("sneaker", "trainer"), ("eraser", "rubber"), ("race car", "racing car"),
        ("popsicle", "ice lolly"), ("cotton candy", "candyfloss"), ("stroller", "pushchair"), ("mailbox", "postbox"),
        ("parking lot", "car park"), ("railroad", "railway"), ("vacation", "holiday"),
        ("mom", "mum"), ("color", "colour"), ("favorite", "favourite"), ("flavor", "flavour"), ("center", "centre"),
        ("gray", "grey"), ("theater", "theatre"), ("liter", "litre"), ("centimeter", "centimetre"),
        ("kilometer", "kilometre"), ("traveled", "travelled"), ("jewelry", "jewellery"), ("aluminum", "aluminium"),
        ("pajamas", "pyjamas"), ("realize", "realise"), ("recognize", "recognise"), ("organize", "organise"),
    ];

    [Fact]
    public void The_english_answers_and_facts_are_british_english()
    {
        using var h = new GameHarness();
        var found = new List<string>();
        foreach (var category in h.Get("DATABASES").Children)
        {
            var db = category.GetComponent<Word_Database>()!;
            // The row break becomes a space, so that an answer stored as "race/car" still matches
            // the two-word entry "race car".
            var english = db.words_List.Select(w => w.Replace('/', ' ')).Concat(db.languageInfoWord0);
            foreach (var text in english)
            {
                // The word boundaries let "truck" match "Trucks" but not "trucker". Entries go
                // into the pattern unescaped, so a new one must not hold regex special characters.
                // One text can be reported twice: "french fries" matches its own entry and
                // "fries".
                found.AddRange(AmericanAndBritish
                    .Where(pair => Regex.IsMatch(text, $@"\b{pair.American}(s|es)?\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant))
                    .Select(pair => $"{category.Name}: \"{text}\" says {pair.American}, British English says {pair.British}"));
            }
        }

        Assert.Empty(found);
    }

    /// <summary>Every word of the bundled category files with the picture path it names.</summary>
    private static IEnumerable<(string Place, string Picture)> BundledPictures()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // GetFiles promises no order; sorting keeps it the same on every machine which of two
        // clashing words is reported as the first.
        foreach (var file in Directory.GetFiles(Path.Combine(GameHarness.RepoAssets, "categories"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            var words = doc.RootElement.GetProperty("words_List").EnumerateArray().Select(w => w.GetString()!).ToList();
            var images = doc.RootElement.GetProperty("image").EnumerateArray().Select(i => i.GetString()!).ToList();
            // Pairs by index and runs over the images, so a file with more images than words
            // throws at words[i].
            for (var i = 0; i < images.Count; i++)
            {
                yield return ($"{Path.GetFileNameWithoutExtension(file)} word {i} ({words[i]})", images[i]);
            }
        }
    }

    /// <summary>
    /// Anchored at the end, so only a closing tone is cut: "hand-medium-dark" becomes "hand", since
    /// the match starts at the earliest hyphen that fits, not at "-dark".
    /// </summary>
    [GeneratedRegex("-(light|medium-light|medium|medium-dark|dark)$", RegexOptions.CultureInvariant)]
    private static partial Regex SkinTone();
}
