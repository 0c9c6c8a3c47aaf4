/*
 * Runs the scene loader over real category and scene files that have been damaged at random, and
 * collects each result that is neither a scene nor a proper scene load error. Both tests follow
 * one loop: Mutate derives a text from an original, the text is written into a temporary content
 * root, and a new loader reads it. Mutate works on raw text or hands over to Structural, which
 * edits the parsed JSON with values from RandomValue and HostilePaths. The category test also
 * sends a share of the accepted files through Play, which runs the game itself, and a share of all
 * inputs through the content check. Problems go into a list that is asserted after the loop, ahead
 * of the checks on how many inputs loaded or were refused.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// Random mutations of the real category files, read by the scene loader through "$include" as the game
/// reads them: whatever the input, the loader either gives a scene or throws a scene load error naming the
/// file, and the content check never fails.
/// </summary>
public sealed class CategoryFuzzTests(ITestOutputHelper output)
{
    private const string Scene = "scenes/fuzz.jsonc";
    private const string Target = "categories/fuzz.json";

    /// <summary>
    /// Structural puts one of these in place of an entry of an "image" array. They cover paths that
    /// climb out of the root, absolute paths, a NUL character, empty and blank names, a bare folder
    /// and files that are not pictures.
    /// </summary>
    private static readonly string[] HostilePaths =
    [
        "../../../../etc/passwd", "/etc/hostname", "pictures/../../outside.png", "C:\\Windows\\win.ini", "pictures/x\u0000.png",
        "pictures/animals/cat.png/", "", " ", "pictures", "sounds/winQuiz.wav", "scenes/game.jsonc", "$(rm -rf /).png", "'; DROP TABLE prefs; --.png",
    ];

    /// <summary>
    /// Mutate inserts these into the text as they stand, not as JSON values, so most positions
    /// outside a string or a comment turn the file into a syntax error.
    /// </summary>
    private static readonly string[] Tokens = ["{", "}", "[", "]", ",", ":", "\"", "null", "1e999", "-", "/*", "//", "\\u0000", "\u0000", "\uFFFF", "tru", "\"\\"];

    [Fact]
    public void Mutated_category_files_give_a_scene_or_a_scene_load_error_and_nothing_else()
    {
        var inputs = LongRun.Size(2_000, 20_000);
        var seed = LongRun.Seed(31337);
        // The mutations draw from this one generator in a fixed order, so an extra draw anywhere
        // changes the inputs that follow it.
        var random = new Random(seed);
        using var content = new ContentFixture();
        // Written once: the scene stays the same for the whole run, and only the included target
        // file changes from input to input.
        content.WriteText(Scene, "{ \"name\": \"Fuzz\", \"objects\": [ { \"name\": \"DATABASES\", \"children\": [ "
            + "{ \"name\": \"Fuzz\", \"components\": [ { \"type\": \"Word_Database\", \"$include\": \"" + Target + "\" } ] } ] } ] }");
        SceneLoader.RegisterComponents(typeof(Word_Database).Assembly);
        var originals = Directory.GetFiles(Path.Combine(Repo.Assets, "categories"), "*.json").Select(File.ReadAllText).ToArray();
        content.SetCategories(("Fuzz", Target));
        var assets = new AssetStore(content.Root);
        var (loaded, rejected, checkedContent, played) = (0, 0, 0, 0);
        var failures = new List<string>();
        // The flag is static, so its old value is kept here and put back in the finally block,
        // even when a step throws.
        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            // Stops early once five failures are collected. The limit is tested between inputs,
            // and one input can add two (the load and the content check), so the list can end with
            // six.
            for (var i = 0; i < inputs && failures.Count < 5; i++)
            {
                var (text, how) = Mutate(originals[random.Next(originals.Length)], random);
                content.WriteBytes(Target, Encoding.UTF8.GetBytes(text));
                try
                {
                    new SceneLoader(assets).Load(Scene);
                    loaded++;
                    // Picks the 1st, 11th, 21st accepted file and so on. With 25 accepted files
                    // three are played, and a run that accepts even one file plays at least one.
                    if (loaded % 10 == 1)
                    {
                        // A category the loader takes is one the game must start on: its set-up and its first level.
                        played++;
                        if (Play(content.Root) is { } failure)
                        {
                            failures.Add($"input {i} ({how}): the game failed a step: {failure}\n{Shorten(text)}");
                        }
                    }
                }
                catch (SceneLoadException ex)
                {
                    rejected++;
                    if (!ex.Message.StartsWith(Target + ":", StringComparison.Ordinal) && !ex.Message.Contains(Target, StringComparison.Ordinal))
                    {
                        failures.Add($"input {i} ({how}): the error does not name the file: {ex.Message}");
                    }
                }
                catch (Exception ex)
                {
                    // Play runs inside the same try block, so an exception that escapes it is
                    // reported here too, although the input is already counted as loaded.
                    failures.Add($"input {i} ({how}): {ex.GetType().Name}: {ex.Message}\n{Shorten(text)}");
                }

                // Runs whether the loader took the input or refused it; 2,000 inputs give 80
                // checks. What the check returns is ignored, since only an exception counts as a
                // failure.
                if (i % 25 == 0)
                {
                    // The content check reads the same file its own way and must never fail either.
                    try
                    {
                        ContentCheck.Check(content.Root, Scene);
                        checkedContent++;
                    }
                    catch (Exception ex)
                    {
                        failures.Add($"input {i} ({how}): the content check failed: {ex.GetType().Name}: {ex.Message}\n{Shorten(text)}");
                    }
                }
            }
        }
        finally
        {
            Log.ToStandardError = quiet;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}: {inputs} inputs, {loaded} loaded, {rejected} rejected with a scene load error, {checkedContent} content checks, {played} played"));
        // Asserted before the two counts below, because a loop that stopped early leaves those
        // counts low and their messages would hide the real failures.
        Assert.True(failures.Count == 0, $"seed {seed}:\n" + string.Join("\n", failures));

        // The mutations reach both outcomes: some inputs are still good category files, most are not.
        Assert.True(loaded > inputs / 20, $"only {loaded} of {inputs} inputs loaded");
        // Integer division sets the limits: with 2,000 inputs, at least 101 must load and at least
        // 501 must be refused. Mutations that are too mild or too harsh fail the test here.
        Assert.True(rejected > inputs / 4, $"only {rejected} of {inputs} inputs were rejected");
    }

    [Fact]
    public void Mutated_scene_files_give_a_scene_or_a_scene_load_error_and_nothing_else()
    {
        var inputs = LongRun.Size(500, 5_000);
        var seed = LongRun.Seed(4711);
        var random = new Random(seed);
        using var content = new ContentFixture();
        SceneLoader.RegisterComponents(typeof(Word_Database).Assembly);
        var files = Directory.GetFiles(Path.Combine(Repo.Assets, "scenes"), "*.jsonc", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repo.Assets, f).Replace('\\', '/'))
            .Where(f => f != "scenes/demo.jsonc")
            .ToArray();
        var assets = new AssetStore(content.Root);
        var (loaded, rejected) = (0, 0);
        var failures = new List<string>();
        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            for (var i = 0; i < inputs && failures.Count < 5; i++)
            {
                var file = files[random.Next(files.Length)];
                var original = File.ReadAllText(Path.Combine(Repo.Assets, file));
                var (text, how) = Mutate(original, random);
                content.WriteBytes(file, Encoding.UTF8.GetBytes(text));
                try
                {
                    // Loads the game scene whichever file was changed, so the mutation is seen
                    // only as far as this scene reaches it.
                    new SceneLoader(assets).Load("scenes/game.jsonc");
                    loaded++;
                }
                catch (SceneLoadException ex)
                {
                    rejected++;
                    // Looser than the category test: a filled File property or any ".json" name in
                    // the message is enough, and the name need not be that of the mutated file.
                    if (ex.File.Length == 0 && !ex.Message.Contains(".json", StringComparison.Ordinal))
                    {
                        failures.Add($"input {i} ({file}, {how}): the error names no file: {ex.Message}");
                    }
                }
                catch (Exception ex)
                {
                    failures.Add($"input {i} ({file}, {how}): {ex.GetType().Name}: {ex.Message}\n{Shorten(text)}");
                }
                finally
                {
                    // Puts the original back after each outcome, so an input has exactly one
                    // mutated file. Without it the damage would pile up and a refusal could come
                    // from an earlier input.
                    content.WriteText(file, original);
                }
            }
        }
        finally
        {
            Log.ToStandardError = quiet;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}: {inputs} scene inputs, {loaded} loaded, {rejected} rejected with a scene load error"));
        Assert.True(failures.Count == 0, $"seed {seed}:\n" + string.Join("\n", failures));
        Assert.True(rejected > inputs / 4, $"only {rejected} of {inputs} inputs were rejected");
    }

    /// <summary>Starts the game on the fuzzed category's first level and taps every tile; returns the first failed step, if any.</summary>
    private static string? Play(string assetsRoot)
    {
        try
        {
            // The new memory store keeps progress and coins of one play from reaching the next.
            using var world = new PlayWorld(new MemoryPreferenceStore(), assetsRoot, new GameStart { OpenCategory = "Fuzz", OpenIndex = 0, AdSettings = "fill=0" });
            world.Step(3);
            // The list is copied first, so a tap that changes Tiles cannot break the loop. Without
            // a controller there are no tiles to tap and the play goes on.
            foreach (var tile in world.Controller?.Tiles.ToList() ?? [])
            {
                // Checked again for each tile just before its tap, because an earlier tap may have
                // removed or covered it.
                if (tile is { IsLive: true } t && world.Hittable().Contains(t))
                {
                    world.Tap(t);
                }
            }

            // The results of these taps are ignored: a button that is not there is no failure, and
            // only what the world records in Failures counts.
            world.Tap("HelpSolveWord");
            world.Step(2);
            world.Tap("ButtonOk");
            world.Step(5);
            return world.Failures.Count == 0 ? null : world.FailureText;
        }
        catch (SceneLoadException)
        {
            // The whole game scene has more to say about a file than the small one; a refusal is fine.
            return null;
        }
    }

    /// <summary>One to three mutations of a category file's text, and what they were.</summary>
    private static (string Text, string How) Mutate(string original, Random random)
    {
        var text = original;
        var how = new List<string>();
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            // Kinds 0 to 3 have one chance in eight each, and 4 to 7 all lead to Structural, which
            // makes up half of the draws.
            var kind = random.Next(8);
            how.Add(kind.ToString(CultureInfo.InvariantCulture));
            // Mutations build on each other. When a cut (0) leaves text that no longer parses, a
            // later structural one returns null and the text stays as it was, yet its number still
            // appears in the description, as in "0+5".
            text = kind switch
            {
                0 => text[..random.Next(text.Length + 1)],
                1 => FlipBytes(text, random),
                2 => text.Insert(random.Next(text.Length + 1), Tokens[random.Next(Tokens.Length)]),
                3 => text.Insert(random.Next(text.Length + 1), new string('[', random.Next(50, 2000))),
                _ => Structural(text, random) ?? text,
            };
        }

        return (text, string.Join("+", how));
    }

    private static string FlipBytes(string text, Random random)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // An earlier cut can leave an empty text. Next(0) would return 0, and index 0 of an empty
        // array throws.
        if (bytes.Length == 0)
        {
            return text;
        }

        for (var k = random.Next(1, 12); k > 0; k--)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }

        // Overwritten bytes often form invalid UTF-8. Decoding turns such sequences into the
        // replacement character, so the file written later is valid UTF-8 with odd characters in
        // it.
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Changes one setting of the file: a value of another kind, a huge or odd number, deep nesting, a hostile path, a field more or less.</summary>
    private static string? Structural(string text, Random random)
    {
        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted because scene files may hold them; they
            // are gone once the tree is written back. A top level that is not an object takes the
            // same way out as a syntax error.
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new JsonException();
        }
        catch (JsonException)
        {
            return null;
        }

        // Most settings of a scene file sit deep inside objects: pick a random object node anywhere in the file.
        var objects = Descendants(root).OfType<JsonObject>().ToList();
        // The list is never empty, since Descendants yields the root itself first. From here on
        // root is the chosen object, which may be deep in the tree.
        root = objects[random.Next(objects.Count)];
        var keys = root.Select(p => p.Key).ToList();
        const string deep = "\"@DEEP@\"";
        var depth = random.Next(2) == 0 ? random.Next(10, 60) : random.Next(60, 400);
        // A case whose guard fails falls to the default branch, so a draw of 2 on an object
        // without an "image" array replaces a random value instead. An empty object can come
        // through unchanged.
        switch (random.Next(6))
        {
            case 0 when keys.Count > 0:
                root.Remove(keys[random.Next(keys.Count)]);
                break;
            case 1:
                // Three possible names only, so a second mutation can hit the same one; the
                // indexer then overwrites the value where Add would throw.
                root["unknownSetting" + random.Next(3).ToString(CultureInfo.InvariantCulture)] = RandomValue(random);
                break;
            case 2 when root["image"] is JsonArray images && images.Count > 0:
                images[random.Next(images.Count)] = HostilePaths[random.Next(HostilePaths.Length)];
                break;
            case 3 when keys.Count > 0 && root[keys[random.Next(keys.Count)]] is JsonArray list && list.Count > 0:
                list[random.Next(list.Count)] = RandomValue(random);
                break;
            case 4 when keys.Count > 0:
                root[keys[random.Next(keys.Count)]] = deep;
                break;
            default:
                if (keys.Count > 0)
                {
                    root[keys[random.Next(keys.Count)]] = RandomValue(random);
                }

                break;
        }

        // Goes back up through Root, because root may now be a nested object and the whole
        // document has to be written.
        var result = root.Root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return result.Replace(deep, new string('[', depth) + "1" + new string(']', depth), StringComparison.Ordinal);
    }

    private static IEnumerable<JsonNode> Descendants(JsonNode node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => [],
        };
        foreach (var c in children)
        {
            // A JSON null is a null reference in this tree, so it is passed over. For
            // {"a":{"b":1},"c":[null,{}]} the walk gives the root, a's object, 1, the array and
            // the empty object.
            if (c != null)
            {
                foreach (var d in Descendants(c))
                {
                    yield return d;
                }
            }
        }
    }

    /// <summary>
    /// Several numbers lie just past a type's range: 2147483648 is int.MaxValue + 1, -2147483649 is
    /// int.MinValue - 1, and 3.5e38 exceeds the largest float, about 3.4e38. 1e400 is parsed from
    /// text because no double can hold it. A null result stores a JSON null and does not remove the
    /// key.
    /// </summary>
    private static JsonNode? RandomValue(Random random) => random.Next(14) switch
    {
        0 => null,
        1 => "five",
        2 => JsonNode.Parse("1e400"),
        3 => JsonNode.Parse("-99999999999999999999999"),
        4 => 2147483648L,
        5 => -2147483649L,
        6 => 3.5e38,
        7 => true,
        8 => new JsonArray(1, "two", null, new JsonObject()),
        9 => new JsonObject { ["path"] = "pictures/animals/cat.png", ["rect"] = new JsonArray(0, 0, 1e9, -5) },
        10 => new string('W', random.Next(1, 100_000)),
        11 => new JsonArray(Enumerable.Range(0, random.Next(0, 5000)).Select(k => (JsonNode?)("W" + k.ToString(CultureInfo.InvariantCulture))).ToArray()),
        12 => "#GGHHII",
        _ => 0.5,
    };

    private static string Shorten(string text) => text.Length <= 400 ? text : text[..400] + "...";
}
