/*
 * Checks the words, facts and pictures that ship with the game, mostly by loading the real scene
 * and reading each category's Word_Database under DATABASES. One test leaves the general rules to
 * ContentCheck; the others add what a playable set needs: unlock thresholds a player can reach,
 * complete texts in both languages, pictures that are not shared, and answers that fit the board.
 * The last test reads the picture tool's manifest instead of the scene.
 */
using System.Text.Json;
using PicQuiz.Game.content;

namespace PicQuiz.Game.Tests.Content;

/// <summary>The words that ship with the game: they pass the content check and open on a curve a player can follow.</summary>
public sealed class BundledContentTests
{
    [Fact]
    public void The_bundled_content_has_no_problems()
    {
        Assert.Empty(ContentCheck.Check(GameHarness.RepoAssets));
    }

    [Fact]
    public void Two_categories_are_open_at_the_start_and_every_other_one_opens_with_words_solved_before_it()
    {
        using var h = new GameHarness();
        var categories = h.Get("DATABASES").Children.Select(c => (c.Name, Db: c.GetComponent<Word_Database>()!)).ToList();
        var thresholds = categories.Select(c => c.Db.howManyQuizSolvedNeedToUnlock).ToList();

        Assert.Equal([0, 0], thresholds.Take(2));
        Assert.Contains(thresholds, t => t > 0);
        // The categories must already stand in order of their thresholds, so a later one never
        // opens before an earlier one.
        Assert.Equal(thresholds.Order(), thresholds);
        // With thresholds 0, 0 and 15 and ten words in each of the first two, 20 words are
        // reachable and the third can open. Categories with an equal threshold do not count
        // towards each other, and a threshold of 0 passes with 0 reachable words.
        foreach (var (name, db) in categories)
        {
            // The words of the categories that open earlier are enough to reach this one.
            var reachable = categories.Where(c => c.Db.howManyQuizSolvedNeedToUnlock < db.howManyQuizSolvedNeedToUnlock).Sum(c => c.Db.words_List.Length);
            Assert.True(db.howManyQuizSolvedNeedToUnlock <= reachable, $"{name} needs {db.howManyQuizSolvedNeedToUnlock} solved words; only {reachable} open before it");
        }
    }

    [Fact]
    public void Every_word_has_both_answers_both_facts_and_a_picture_of_its_own()
    {
        using var h = new GameHarness();
        // Pictures are compared by identity, so two words clash when they hold the same image
        // object. The value remembers the first word that used it, for the failure message.
        var pictures = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        foreach (var category in h.Get("DATABASES").Children)
        {
            var db = category.GetComponent<Word_Database>()!;
            for (var i = 0; i < db.words_List.Length; i++)
            {
                var place = $"{category.Name} word {i} ({db.words_List[i]})";
                // The arrays run parallel to words_List, index by index; one that is too short
                // ends the test with an index error.
                Assert.False(string.IsNullOrWhiteSpace(db.language1[i]), place + ": no Spanish answer");
                Assert.False(string.IsNullOrWhiteSpace(db.languageInfoWord0[i]), place + ": no English fact");
                Assert.False(string.IsNullOrWhiteSpace(db.languageInfoWord1[i]), place + ": no Spanish fact");
                var picture = db.image[i];
                Assert.NotNull(picture);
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
                var rows = word.Split('/');
                // "ICE/CREAM" gives rows of 3 and 5 and passes. Twelve letters without a "/" fail,
                // and so does a "/" at either end, because it leaves an empty row.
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

        // Comparing the repeated names with an empty list, instead of comparing counts, makes a
        // failure show which emoji occur twice.
        Assert.Empty(emoji.GroupBy(e => e).Where(g => g.Count() > 1).Select(g => g.Key));
    }
}
