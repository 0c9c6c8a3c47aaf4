using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>
/// A long list inside a viewport's mask: the entries the view shows are drawn and hit, those far below it are
/// not, and whatever change brings a far entry's label or hit area into the view shows in the frame of the change.
/// </summary>
[Collection("scene")]
public sealed class LongListTests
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

    public static TheoryData<string> FarChanges => new()
    {
        "its label moved into view", "its label's font grown", "its label's box grown", "the entry scaled",
        "its hit area grown", "its hit area moved", "its button grown",
    };

    [Theory]
    [MemberData(nameof(FarChanges))]
    public void A_far_entry_that_a_change_of_its_own_brings_into_view_shows_in_that_frame(string change)
    {
        var (t, _, entries) = Open();
        using var scene = t;
        var far = entries[25];
        var name = far.Find("Name")!;
        var label = name.GetComponent<TextMesh>()!;
        var icon = far.Find("Icon")!;

        // The gap between the first two entries, inside the viewport: nothing there is hit until the change.
        var gap = new Vector2(1.2f, 0.4f);
        bool Drawn() => Draws(t, "entry 25");
        bool Hit(SceneObject o) => t.Engine.HitTest(gap) == o;
        (Action Change, Func<bool> Shows) c = change switch
        {
            "its label moved into view" => (() => name.LocalPosition = new Vector3(0, 30, 0), Drawn),
            "its label's font grown" => (() => label.fontSize = 60, Drawn),
            "its label's box grown" => (() => label.size = new Vector2(3, 70), Drawn),
            "the entry scaled" => (() => far.LocalScale = new Vector3(1, 70, 1), Drawn),
            "its hit area grown" => (() => icon.GetComponent<HitArea>()!.size = new Vector2(0.4f, 70), () => Hit(icon)),
            "its hit area moved" => (() => icon.GetComponent<HitArea>()!.offset = new Vector2(0, 29.4f), () => Hit(icon)),
            "its button grown" => (() => far.GetComponent<Button>()!.size = new Vector2(3, 70), () => Hit(far)),
            _ => throw new ArgumentException(change),
        };

        t.Step(2);
        Assert.False(c.Shows());
        c.Change();
        t.Step();
        Assert.True(c.Shows());
    }
}
