/*
 * Checks replay lines, the scene dump and the bundled font. The replay tests load a small scene
 * from JSON, hook a Replay into its engine, step until the lines fall due, and then read the probe
 * component or the engine's state. A malformed line throws from Replay.Parse, while a line that
 * cannot be carried out requests a quit with exit code 3. The font test uses no engine and reads
 * the character map from the file's bytes.
 */
using System.Buffers.Binary;
using System.Text.Json;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests don't overlap with
/// others marked "scene".
/// </summary>
[Collection("scene")]
public sealed class AutomationTests
{
    /// <summary>
    /// The canvas scale of 0.0125 turns the 120 by 60 image into 1.5 by 0.75 world units. The two
    /// tiles share a name, so "tapobj Tile 2" has to choose by number.
    /// </summary>
    private const string Scene = """
        {
          "name": "Taps",
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
            { "name": "Probe", "components": [ { "type": "TapProbe" } ] },
            { "name": "Canvas", "position": [1, -2, 0], "scale": [0.0125, 0.0125, 1],
              "children": [ { "name": "Go", "components": [ { "type": "Image", "size": [120, 60] },
                { "type": "Button", "onClick": [ { "target": "/Probe", "component": "TapProbe", "method": "Hit" } ] } ] } ] },
            { "name": "Tile", "position": [-1, 1, 0], "components": [ { "type": "SpriteRenderer", "sprite": "p.png", "size": [0.6, 0.6] }, { "type": "HitArea" } ] },
            { "name": "Tile", "position": [1, 1, 0], "components": [ { "type": "SpriteRenderer", "sprite": "p.png", "size": [0.6, 0.6] }, { "type": "HitArea" } ] }
          ]
        }
        """;

    [Fact]
    public void Tapping_an_object_by_name_takes_the_same_path_as_a_click_at_its_centre()
    {
        using var byName = new TestScene(Scene, Picture());
        byName.Load();
        Run(byName, "0 tapobj Go", "3 tapobj Tile 2");
        var probeByName = byName.Engine.Find("Probe")!.GetComponent<TapProbe>()!;

        using var byClick = new TestScene(Scene, Picture());
        byClick.Load();
        var go = byClick.Engine.WorldToScreen(byClick.Engine.Find("Canvas")!.Find("Go")!.Position);
        var tile2 = byClick.Engine.WorldToScreen(new System.Numerics.Vector3(1, 1, 0));
        Run(byClick, $"0 down {go.X} {go.Y}", $"1 up {go.X} {go.Y}", $"3 tap {tile2.X} {tile2.Y}");
        var probeByClick = byClick.Engine.Find("Probe")!.GetComponent<TapProbe>()!;

        // Fixes the count itself; comparing the two probes would also pass if neither press had
        // landed.
        Assert.Equal(1, probeByName.presses);
        Assert.Equal(probeByClick.presses, probeByName.presses);
        Assert.Equal("Tile", probeByName.lastReleasedOn);
        Assert.Equal(probeByClick.lastReleasedOn, probeByName.lastReleasedOn);
    }

    [Fact]
    public void Tapping_a_name_that_cannot_be_hit_stops_with_exit_code_3()
    {
        using var t = new TestScene(Scene, Picture());
        t.Load();
        // With one of the two hit areas off there is no second Tile left to tap, though both
        // objects are still in the scene.
        t.Engine.Find("Tile")!.GetComponent<HitArea>()!.enabled = false;
        t.Engine.AddHook(new Replay(Replay.Parse(["0 tapobj Tile 2"])));
        t.Step(2);
        Assert.True(t.Engine.QuitRequested);
        Assert.Equal(3, t.Engine.ExitCode);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_stops_with_exit_code_3_and_relative_paths_follow_the_base_directory()
    {
        var folder = Path.Combine(Path.GetTempPath(), "picquiz-dump-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var t = new TestScene(Scene, Picture());
            t.Load();
            // The second dump's folder is a file.
            t.Engine.AddHook(new Replay(Replay.Parse(["0 dump first.json", "1 dump first.json/second.json"])) { BaseDirectory = folder });
            t.Step(3);
            Assert.True(File.Exists(Path.Combine(folder, "first.json")));
            Assert.True(t.Engine.QuitRequested);
            Assert.Equal(3, t.Engine.ExitCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Wrong in turn: the frame number, the verb, a missing coordinate, unknown states of focus and
    /// window, an object number below 1, and a wheel amount that is missing, not a number or NaN.
    /// </summary>
    [Theory]
    [InlineData("x tap 1 2")]
    [InlineData("5 fly 1 2")]
    [InlineData("5 tap 1")]
    [InlineData("5 focus sideways")]
    [InlineData("5 window closed")]
    [InlineData("5 tapobj Tile 0")]
    [InlineData("5 wheel")]
    [InlineData("5 wheel down")]
    [InlineData("5 wheel NaN")]
    public void A_bad_replay_line_is_refused_with_its_line_number(string line)
    {
        var ex = Assert.Throws<ReplayException>(() => Replay.Parse(["# a comment", line], "r.txt"));
        Assert.StartsWith("r.txt:2:", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Window_minimised_and_restored_pause_and_resume_and_the_restore_is_told()
    {
        using var t = new TestScene(Scene, Picture());
        t.Load();
        var restores = 0;
        t.Engine.RestoredFromMinimised += () => restores++;
        t.Engine.AddHook(new Replay(Replay.Parse(["1 window minimised", "3 window restored", "4 focus lost", "5 focus gained"])));
        // Two steps pass the line for frame 1 but not the one for frame 3; the four steps below
        // pass the rest.
        t.Step(2);
        Assert.True(t.Engine.IsPaused);
        Assert.True(t.Engine.IsMinimised);
        t.Step(4);
        Assert.False(t.Engine.IsPaused);
        Assert.False(t.Engine.IsMinimised);

        // Only the restore is a coming back; the change of focus is not.
        Assert.Equal(1, restores);
    }

    [Fact]
    public void The_scene_dump_lists_live_objects_with_their_state()
    {
        using var t = new TestScene(Scene, Picture());
        t.Load();
        t.Step();
        var json = SceneDump.ToJson(t.Engine);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("frame").GetInt64());
        Assert.Equal("Taps", root.GetProperty("scene").GetString());
        var objects = root.GetProperty("objects").EnumerateArray().ToList();
        // A parent comes before its child, and the child's path carries the parent's name. The
        // indexes used below rest on this order: 3 is the button and 4 the tile at x = -1.
        Assert.Equal(["Main Camera", "Probe", "Canvas", "Canvas/Go", "Tile", "Tile"], objects.Select(o => o.GetProperty("path").GetString()));
        var go = objects[3];
        Assert.True(go.GetProperty("button").GetBoolean());
        Assert.Equal(4, go.GetProperty("colour").GetArrayLength());
        var tile = objects[4];
        Assert.True(tile.GetProperty("hitArea").GetBoolean());
        Assert.Equal(-1, tile.GetProperty("position")[0].GetSingle());
        var probe = objects[1].GetProperty("components")[0];
        Assert.Equal("TapProbe", probe.GetProperty("type").GetString());
        Assert.Equal(0, probe.GetProperty("presses").GetInt32());
    }

    [Fact]
    public void A_label_reads_and_dumps_its_settings_by_the_names_the_scene_files_give_them()
    {
        // The text, the line height and the box are properties whose setters tell the scene they changed; the
        // scene file and the dump still know them by these names, in the order they were declared.
        using var t = new TestScene("""
            { "name": "Label", "objects": [
              { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
              { "name": "Label", "components": [
              { "type": "TextMesh", "text": "hello", "fontSize": 0.5, "size": [2, 1], "align": "Left", "sortingOrder": 3 } ] } ] }
            """);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();
        t.Step();
        var label = t.Engine.Find("Label")!.GetComponent<TextMesh>()!;
        Assert.Equal(("hello", 0.5f, new System.Numerics.Vector2(2, 1)), (label.text, label.fontSize, label.size));

        using var doc = JsonDocument.Parse(SceneDump.ToJson(t.Engine));
        var dumped = doc.RootElement.GetProperty("objects")[1].GetProperty("components")[0];
        // The whole list is compared in order, so adding, renaming or moving a dumped field of
        // TextMesh fails here. The size is read from the scene file but is not in this list.
        Assert.Equal(["type", "enabled", "text", "fontSize", "align", "sortingOrder", "_shownOf", "_shown"], dumped.EnumerateObject().Select(p => p.Name));
        Assert.Equal("hello", dumped.GetProperty("text").GetString());
        Assert.Equal(0.5, dumped.GetProperty("fontSize").GetDouble());
        Assert.Equal("hello", dumped.GetProperty("_shownOf").GetString());
    }

    [Fact]
    public void The_bundled_font_has_the_latin_letters_the_game_shows()
    {
        var font = Path.Combine(RepoRoot(), "assets", "fonts", "Quicksand-Bold.ttf");
        var covered = CmapCodepoints(File.ReadAllBytes(font));
        // Covers U+0020 to U+007E, U+00A0 to U+00FF and U+0100 to U+017E; the second argument of
        // Range is a count, so the last value is one below the sum. U+00AD, the soft hyphen, is
        // let off.
        var missing = Enumerable.Range(0x20, 0x7F - 0x20)
            .Concat(Enumerable.Range(0xA0, 0x100 - 0xA0))
            .Concat(Enumerable.Range(0x100, 0x17F - 0x100)) // Latin Extended-A but the archaic long s
            .Where(c => c != 0xAD && !covered.Contains(c))
            .Select(c => $"U+{c:X4}")
            .ToList();
        Assert.Empty(missing);
        Assert.Contains('Ñ', covered);
        Assert.Contains('ó', covered);
    }

    private static void Run(TestScene t, params string[] lines)
    {
        var replay = new Replay(Replay.Parse(lines));
        t.Engine.AddHook(replay);
        // The line numbers are not shifted, so Run expects a scene that was just loaded. A last
        // line at frame 3 gives 6 steps: frames 0 to 3 and two more for its effects to show.
        t.Step((int)replay.LastFrame + 3);
    }

    private static (string, object) Picture() =>

        // A 1×1 white PNG is enough for a sprite with a size.
        ("p.png", Platform.Assets.PngDecoder.EncodeRgba(1, 1, [255, 255, 255, 255]));

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PicQuiz.sln")))
        {
            dir = dir.Parent;
        }

        return dir!.FullName;
    }

    /// <summary>The code points mapped by the font's format 4 or 12 character map.</summary>
    private static HashSet<int> CmapCodepoints(byte[] f)
    {
        int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o));
        uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(o));
        var tables = U16(4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records follow the 12-byte header, 16 bytes each: the tag first, the table's
            // offset at byte 8.
            var rec = 12 + (16 * i);
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p')
            {
                cmap = (int)U32(rec + 8);
            }
        }

        var result = new HashSet<int>();
        var n = U16(cmap + 2);
        for (var i = 0; i < n; i++)
        {
            // Each 8-byte record holds its subtable's offset at byte 4, counted from the start of
            // the cmap table. The result joins the code points of the subtables in format 4 or 12;
            // others are passed over.
            var sub = cmap + (int)U32(cmap + 4 + (8 * i) + 4);
            var format = U16(sub);
            if (format == 4)
            {
                // The file stores twice the segment count. Four parallel arrays follow, with 2
                // unused bytes between the ends and the starts.
                var segs = U16(sub + 6) / 2;
                var ends = sub + 14;
                var starts = ends + (2 * segs) + 2;
                var deltas = starts + (2 * segs);
                var offsets = deltas + (2 * segs);
                for (var s = 0; s < segs; s++)
                {
                    int end = U16(ends + (2 * s)), start = U16(starts + (2 * s));
                    var delta = (short)U16(deltas + (2 * s));
                    var ro = U16(offsets + (2 * s));
                    // 0xFFFF marks the closing segment and is not a character.
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // Without a range offset the glyph is c + delta modulo 65536: 0x41 with
                        // delta -29 gives 36. Otherwise the offset counts bytes from its own place
                        // in the offsets array, and each code point after start moves 2 bytes on.
                        var glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(offsets + (2 * s) + ro + (2 * (c - start)));
                        // Glyph 0 stands for a missing glyph, so such a code point is not covered.
                        if (glyph != 0)
                        {
                            result.Add(c);
                        }
                    }
                }
            }
            else if (format == 12)
            {
                var groups = (int)U32(sub + 12);
                for (var g = 0; g < groups; g++)
                {
                    // Groups are 12 bytes each from offset 16: first code point, last one
                    // included, and a first glyph that is not read here, so the whole group counts
                    // as covered.
                    var start = (int)U32(sub + 16 + (12 * g));
                    var end = (int)U32(sub + 20 + (12 * g));
                    for (var c = start; c <= end; c++)
                    {
                        result.Add(c);
                    }
                }
            }
        }

        return result;
    }
}
