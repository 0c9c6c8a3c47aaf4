using System.Numerics;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>
/// The draw list and the hit test pass over the entries of a long list that lie outside the view by bounds kept
/// from frame to frame. Whatever the change (a scroll, a text, a size, a picture, a move, a scale, a rotation, a
/// switch, an entry added, removed or moved), each frame's draw list, the hit test at every point and the scene
/// dump are exactly what a walk visiting every entry gives, in the frame of the change.
/// </summary>
[Collection("scene")]
public sealed class KeptBoundsTests
{
    // A list inside a viewport's mask (4 × 3 in the middle of a view of 6.25 × 10): entries 0–1 show in it, the
    // next few lie on the screen below it, the rest far below.
    private const string Scene = """
        {
          "name": "List",
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
            { "name": "Viewport", "components": [ { "type": "Mask", "size": [4, 3] } ],
              "children": [ { "name": "List", "position": [0, 1.5, 0],
                "components": [ { "type": "LayoutGroup", "columns": 1, "cellSize": [3, 1], "spacing": [0, 0.2] } ] } ] }
          ]
        }
        """;

    private static readonly Texture Pixels = new(2, 2, new byte[16], "pixels");
    private static readonly Sprite Picture = new(Pixels, "picture");

    private static (TestScene Scene, SceneObject List, List<SceneObject> Entries) Open(int entries = 40)
    {
        var t = new TestScene(Scene);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();
        var list = t.Engine.Find("Viewport")!.Find("List")!;
        var made = new List<SceneObject>();
        for (var i = 0; i < entries; i++)
        {
            made.Add(AddEntry(t.Engine, list, i));
        }

        return (t, list, made);
    }

    /// <summary>An entry as the game's lists have them: a card with a button, a name, an icon, and a bar under its own mask with a label.</summary>
    private static SceneObject AddEntry(Engine e, SceneObject list, int i)
    {
        var entry = Child(e, list, $"Entry{i}", Vector3.Zero);
        entry.AddComponent(new Image { size = new Vector2(3, 1) });
        entry.AddComponent(new Button());
        Child(e, entry, "Name", new Vector3(0, 0.2f, 0)).AddComponent(new TextMesh { text = $"entry {i}", fontSize = 0.2f, size = new Vector2(2.5f, 0.4f) });
        var icon = Child(e, entry, "Icon", new Vector3(1.2f, 0, -0.1f));
        icon.AddComponent(new SpriteRenderer { size = new Vector2(0.4f, 0.4f) });
        icon.AddComponent(new HitArea { size = new Vector2(0.4f, 0.4f) });
        var bar = Child(e, entry, "Bar", new Vector3(0, -0.3f, 0));
        bar.AddComponent(new Image { size = new Vector2(2, 0.2f) });
        bar.AddComponent(new Mask());
        Child(e, bar, "Fill", Vector3.Zero).AddComponent(new Image { size = new Vector2(2, 0.2f) });
        Child(e, bar, "Percent", Vector3.Zero).AddComponent(new TextMesh { text = $"{i}%", fontSize = 0.15f });
        return entry;
    }

    private static SceneObject Child(Engine e, SceneObject parent, string name, Vector3 at)
    {
        var o = e.CreateObject(name);
        o.SetParent(parent, keepWorldPosition: false);
        o.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Runs a frame, then builds the draw list again visiting every entry: it must be the frame's own, find no
    /// label left to lay out (the dump stays as it was), and hit what the frame's hit test hits, everywhere.
    /// </summary>
    private static void AssertAsVisitingEverything(TestScene t)
    {
        t.Step();
        var e = t.Engine;
        var frame = Commands(e.LastRenderList);
        var dump = SceneDump.ToJson(e);
        var everything = new RenderList();
        new SceneRenderer { KeptBounds = false }.Build(e, everything);
        Assert.Equal(dump, SceneDump.ToJson(e));
        Assert.Equal(Commands(everything), frame);
        for (var x = -3f; x <= 3f; x += 0.5f)
        {
            for (var y = -5f; y <= 5f; y += 0.25f)
            {
                var p = new Vector2(x, y);
                Assert.Equal(HitTesting.Hit(e, p, keptBounds: false), HitTesting.Hit(e, p, keptBounds: true));
            }
        }
    }

    private static DrawCommand[] Commands(RenderList list)
    {
        var all = new DrawCommand[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            all[i] = list.ItemAt(i);
        }

        return all;
    }

    private static bool Draws(TestScene t, string text)
    {
        var list = t.Engine.LastRenderList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list.ItemAt(i).Kind == DrawKind.Text && list.ItemAt(i).Text == text)
            {
                return true;
            }
        }

        return false;
    }

    public static TheoryData<string> Changes => new()
    {
        "scrolled into view", "scrolled far and back", "a text set out of view", "a font size set out of view",
        "a label's box set out of view", "an image grows out of view", "a picture set out of view",
        "a texture set out of view", "moved out of view", "scaled out of view", "rotated out of view",
        "an entry switched off in view", "a part switched on out of view", "a label switched on out of view",
        "an entry added", "the first entry destroyed", "an entry moved out of the list", "the viewport scaled",
        "a bar's mask grown out of view", "a hit area grown out of view", "a hit area moved out of view",
        "a button grown out of view", "a picture grows out of view",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_frame_draws_hits_and_dumps_as_a_walk_visiting_every_entry(string change)
    {
        var (t, list, entries) = Open();
        using var scene = t;
        AssertAsVisitingEverything(t);
        AssertAsVisitingEverything(t);
        var far = entries[25];
        var name = far.Find("Name")!.GetComponent<TextMesh>()!;
        switch (change)
        {
            case "scrolled into view":
                list.LocalPosition += new Vector3(0, 12, 0);
                break;
            case "scrolled far and back":
                list.LocalPosition += new Vector3(0, 40, 0);
                AssertAsVisitingEverything(t);
                list.LocalPosition -= new Vector3(0, 40, 0);
                break;
            case "a text set out of view":
                name.text = "renamed\nin two lines";
                AssertAsVisitingEverything(t);
                list.LocalPosition += new Vector3(0, 25 * 1.2f, 0);
                break;
            case "a font size set out of view":
                name.fontSize = 60;
                break;
            case "a label's box set out of view":
                name.size = new Vector2(3, 70);
                break;
            case "an image grows out of view":
                far.GetComponent<Image>()!.size = new Vector2(3, 70);
                break;
            case "a picture set out of view":
                far.Find("Icon")!.GetComponent<SpriteRenderer>()!.size = new Vector2(0.4f, 70);
                AssertAsVisitingEverything(t);
                far.Find("Icon")!.GetComponent<SpriteRenderer>()!.sprite = Picture;
                break;
            case "a picture grows out of view":
                far.Find("Icon")!.GetComponent<SpriteRenderer>()!.sprite = Picture;
                AssertAsVisitingEverything(t);
                far.Find("Icon")!.GetComponent<SpriteRenderer>()!.size = new Vector2(0.4f, 70);
                break;
            case "a texture set out of view":
                far.Find("Icon")!.GetComponent<SpriteRenderer>()!.size = new Vector2(0.4f, 70);
                AssertAsVisitingEverything(t);
                far.Find("Icon")!.GetComponent<SpriteRenderer>()!.mainTexture = Pixels;
                break;
            case "moved out of view":
                far.Find("Name")!.LocalPosition = new Vector3(0, 30, 0);
                break;
            case "scaled out of view":
                far.LocalScale = new Vector3(1, 70, 1);
                break;
            case "rotated out of view":
                // Lying flat it stays far below; turned, its bound is its diagonal, which reaches the view.
                far.Find("Bar")!.GetComponent<Image>()!.size = new Vector2(70, 0.1f);
                AssertAsVisitingEverything(t);
                far.Find("Bar")!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
                break;
            case "an entry switched off in view":
                entries[0].SetActive(false);
                break;
            case "a part switched on out of view":
                // Switched off, the bar counts for nothing, however large it is made; switched on, it reaches the view.
                far.Find("Bar")!.SetActive(false);
                AssertAsVisitingEverything(t);
                far.Find("Bar")!.GetComponent<Image>()!.size = new Vector2(2, 70);
                AssertAsVisitingEverything(t);
                far.Find("Bar")!.SetActive(true);
                break;
            case "a label switched on out of view":
                name.enabled = false;
                AssertAsVisitingEverything(t);
                name.text = "switched on";
                AssertAsVisitingEverything(t);
                name.enabled = true;
                break;
            case "an entry added":
                AddEntry(t.Engine, list, 40).LocalScale = new Vector3(1, 90, 1);
                break;
            case "the first entry destroyed":
                t.Engine.Destroy(entries[0]);
                break;
            case "an entry moved out of the list":
                far.SetParent(t.Engine.Find("Viewport"), keepWorldPosition: false);
                break;
            case "the viewport scaled":
                t.Engine.Find("Viewport")!.LocalScale = new Vector3(1, 0.1f, 1);
                break;
            case "a bar's mask grown out of view":
                // The bar's label, never laid out so far below, is laid out once the walk reaches it.
                far.Find("Bar")!.GetComponent<Mask>()!.size = new Vector2(2, 70);
                break;
            case "a hit area grown out of view":
                far.Find("Icon")!.GetComponent<HitArea>()!.size = new Vector2(0.4f, 70);
                break;
            case "a hit area moved out of view":
                far.Find("Icon")!.GetComponent<HitArea>()!.offset = new Vector2(0, 29);
                break;
            case "a button grown out of view":
                far.GetComponent<Button>()!.size = new Vector2(3, 70);
                break;
            default:
                throw new ArgumentException(change);
        }

        AssertAsVisitingEverything(t);
        AssertAsVisitingEverything(t);
    }

    [Fact]
    public void An_entry_scrolled_into_view_is_drawn_and_hit_in_that_frame()
    {
        var (t, list, _) = Open();
        using var scene = t;
        t.Step(2);
        Assert.False(Draws(t, "entry 12"));
        Assert.Equal("Entry0", t.Engine.HitTest(new Vector2(0, 1))?.Name);

        list.LocalPosition += new Vector3(0, 12 * 1.2f, 0);
        t.Step();
        Assert.True(Draws(t, "entry 12"));
        Assert.False(Draws(t, "entry 0"));
        Assert.Equal("Entry12", t.Engine.HitTest(new Vector2(0, 1))?.Name);
    }

    [Fact]
    public void A_frame_visits_what_the_view_shows_not_how_long_the_list_is()
    {
        int Visited(int entries, bool kept)
        {
            var (t, _, _) = Open(entries);
            using var scene = t;
            t.Step(2);
            var renderer = new SceneRenderer { KeptBounds = kept };
            renderer.Build(t.Engine, new RenderList());
            return renderer.ObjectsVisited;
        }

        Assert.Equal(Visited(40, kept: true), Visited(400, kept: true));
        Assert.True(Visited(400, kept: false) > Visited(40, kept: false) + 1000);
    }
}
