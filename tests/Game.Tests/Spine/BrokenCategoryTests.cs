/*
 * Checks that one unreadable category does not take the others down with it. The test adds a bad
 * category file to a fixture, lists it in the scene next to a good one, starts the game and looks
 * at the error lines and at the objects that were made.
 */
using System.Text.Json;

namespace PicQuiz.Game.Tests.Spine;

/// <summary>A category file the game cannot read: the category is left out, with one error line that says where.</summary>
public sealed class BrokenCategoryTests
{
    [Theory]
    [InlineData("{ \"words_List\": [\"CAT\", \"DOG\"\n  \"image\": [ }", "categories/Broken.json: line 2, column 3: ", "")]
    [InlineData("{ \"words_List\": [\"CAT\"], \"coinsWinedByWord\": \"five\" }", "categories/Broken.json: DATABASES/Broken: ", "coinsWinedByWord")]
    public void A_broken_category_file_is_logged_once_with_its_file_and_place(string text, string place, string what)
    {
        using var fixture = new FixtureAssets(["CAT"]);
        File.WriteAllText(Path.Combine(fixture.Root, "categories", "Broken.json"), text);
        var databases = Path.Combine(fixture.Root, "scenes", "objects", "databases.jsonc");
        // The scene file is replaced before the harness loads it, so that DATABASES has both
        // categories as children.
        File.WriteAllText(databases, JsonSerializer.Serialize(new
        {
            objects = new[]
            {
                new
                {
                    name = "DATABASES",
                    children = new[] { "Words_Database", "Broken" }.Select(n => new
                    {
                        name = n,
                        components = new[] { new Dictionary<string, string> { ["type"] = "Word_Database", ["$include"] = $"categories/{n}.json" } },
                    }),
                },
            },
        }));

        using var h = new GameHarness(assetsDir: fixture.Root);
        h.Step();

        var lines = h.Errors.Where(e => e.Contains("Broken", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith(place, line, StringComparison.Ordinal);
        Assert.Contains(what, line, StringComparison.Ordinal);
        Assert.EndsWith("the object DATABASES/Broken is left out", line, StringComparison.Ordinal);
        Assert.Null(h.Get("DATABASES").Find("Broken"));
        Assert.NotNull(h.Get("DATABASES").Find("Words_Database"));
    }
}
