using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>
/// What the draw list leaves out (what lies outside the camera's view or its mask) and takes in again. The draw
/// list and the hit test pass over whole subtrees (below an object switched off, below a mask with no area in the
/// view or not holding the point): whatever change brings something out of such a subtree into view shows in the
/// very frame it happens, and whatever takes it back leaves it out at once.
/// </summary>
[Collection("scene")]
public sealed class DrawListTests
{
    private const string Scene = """
        {
          "name": "Drawn",
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
            { "name": "Here", "components": [ { "type": "TextMesh", "text": "here", "fontSize": 0.1 } ] },
            { "name": "Away", "position": [60, 0, 0], "components": [ { "type": "TextMesh", "text": "away", "fontSize": 0.1 } ] },
            { "name": "Window", "position": [0, 2, 0], "components": [ { "type": "Mask", "size": [1, 1] } ],
              "children": [ { "name": "Clipped", "position": [8, 0, 0], "components": [ { "type": "TextMesh", "text": "clipped", "fontSize": 0.1 } ] } ] }
          ]
        }
        """;

    private static string[] Drawn(TestScene t)
    {
        t.Step();
        var list = t.Engine.LastRenderList;
        var texts = new List<string>();
        for (var i = 0; i < list.Count; i++)
        {
            if (list.ItemAt(i).Kind == DrawKind.Text)
            {
                texts.Add(list.ItemAt(i).Text!);
            }
        }

        texts.Sort(StringComparer.Ordinal);
        return [.. texts];
    }

    [Fact]
    public void Only_what_the_camera_and_the_masks_show_is_drawn()
    {
        using var t = new TestScene(Scene);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();
        Assert.Equal(["here"], Drawn(t));

        // Coming into the view, or out from under its mask, an object is drawn in the very next frame.
        t.Engine.Find("Away")!.LocalPosition = new Vector3(1, -1, 0);
        t.Engine.Find("Clipped")!.LocalPosition = Vector3.Zero;
        Assert.Equal(["away", "clipped", "here"], Drawn(t));

        // Moving the camera instead takes the other objects out and brings one back.
        t.Engine.Find("Away")!.LocalPosition = new Vector3(60, 0, 0);
        t.Engine.MainCamera!.gameObject.LocalPosition = new Vector3(60, 0, -10);
        Assert.Equal(["away"], Drawn(t));
        t.Engine.MainCamera!.gameObject.LocalPosition = new Vector3(0, 0, -10);

        // Switched off and on again, by its object or by the component, it is left out and then drawn again.
        var here = t.Engine.Find("Here")!;
        var window = t.Engine.Find("Window")!;
        here.SetActive(false);
        window.SetActive(false);
        Assert.Empty(Drawn(t));
        here.SetActive(true);
        window.SetActive(true);
        Assert.Equal(["clipped", "here"], Drawn(t));
        here.Components[0].enabled = false;
        Assert.Equal(["clipped"], Drawn(t));
        here.Components[0].enabled = true;
        Assert.Equal(["clipped", "here"], Drawn(t));
    }

    // "Far" is a masked region the camera does not look at; "Near" a masked region in the middle of the view,
    // with one entry below its box ("Below") and a label with no text yet.
    private const string Regions = """
        {
          "name": "Regions",
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
            { "name": "Far", "position": [60, 0, 0], "components": [ { "type": "Mask", "size": [6, 6] } ],
              "children": [ { "name": "List", "children": [
                { "name": "Entry", "components": [ { "type": "Image", "size": [1, 1] }, { "type": "TextMesh", "text": "entry", "fontSize": 0.1 }, { "type": "HitArea", "size": [1, 1] } ] } ] } ] },
            { "name": "Near", "components": [ { "type": "Mask", "size": [1, 1] } ],
              "children": [
                { "name": "Below", "position": [0, -2, 0], "components": [ { "type": "TextMesh", "text": "below", "fontSize": 0.1 }, { "type": "HitArea", "size": [0.5, 0.5] } ] },
                { "name": "Label", "components": [ { "type": "TextMesh", "text": "", "fontSize": 0.1 } ] } ] }
          ]
        }
        """;

    public static TheoryData<string> Paths => new()
    {
        "the region moves", "an entry moves", "the region is scaled", "an entry changes parent", "the region is switched",
        "the mask's size changes", "the mask is switched", "a text is set", "a child is added or destroyed",
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void What_comes_into_view_is_drawn_and_hit_in_that_frame_and_what_leaves_is_not(string path)
    {
        using var t = new TestScene(Regions);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();
        var e = t.Engine;
        var far = e.Find("Far")!;
        var near = e.Find("Near")!;
        var entry = far.FindPath("List/Entry")!;
        var below = near.Find("Below")!;
        var mask = near.GetComponent<Mask>()!;

        // What is expected to show and where it is hit (null for a plain label); how the case starts, and the
        // change that brings it into view and the one that takes it out again.
        (string Text, Vector2 At, string? HitName, Action Start, Action In, Action Out) c = path switch
        {
            "the region moves" => ("entry", Vector2.Zero, "Entry", Nothing, () => far.LocalPosition = Vector3.Zero, () => far.LocalPosition = new Vector3(60, 0, 0)),
            "an entry moves" => ("below", Vector2.Zero, "Below", Nothing, () => below.LocalPosition = Vector3.Zero, () => below.LocalPosition = new Vector3(0, -2, 0)),

            // Scaled to nothing in the middle of the view, the region's mask has no area: nothing of it shows.
            "the region is scaled" => ("entry", Vector2.Zero, "Entry", () =>
            {
                far.LocalPosition = Vector3.Zero;
                far.LocalScale = new Vector3(0, 0, 1);
            }, () => far.LocalScale = Vector3.One, () => far.LocalScale = new Vector3(0, 0, 1)),
            "an entry changes parent" => ("entry", Vector2.Zero, "Entry", Nothing, () => entry.SetParent(near, keepWorldPosition: false), () => entry.SetParent(far.Find("List"), keepWorldPosition: false)),
            "the region is switched" => ("entry", Vector2.Zero, "Entry", () =>
            {
                far.LocalPosition = Vector3.Zero;
                far.SetActive(false);
            }, () => far.SetActive(true), () => far.SetActive(false)),

            // A mask of no size shows nothing below it; grown or switched off, it lets its entry show.
            "the mask's size changes" => ("below", new Vector2(0, -2), "Below", () => mask.size = Vector2.Zero, () => mask.size = new Vector2(6, 6), () => mask.size = Vector2.Zero),
            "the mask is switched" => ("below", new Vector2(0, -2), "Below", () => mask.size = Vector2.Zero, () => mask.enabled = false, () => mask.enabled = true),
            "a text is set" => ("label", Vector2.Zero, null, Nothing, () => near.Find("Label")!.GetComponent<TextMesh>()!.text = "label", () => near.Find("Label")!.GetComponent<TextMesh>()!.text = ""),
            "a child is added or destroyed" => ("added", new Vector2(0.2f, 0.2f), "Added", Nothing, () => Add(e, near), () => e.Destroy(near.Find("Added")!)),
            _ => throw new ArgumentException(path),
        };

        c.Start();
        Assert.DoesNotContain(c.Text, Drawn(t));
        Assert.NotEqual(c.HitName ?? "-", e.HitTest(c.At)?.Name);

        c.In();
        if (c.HitName != null)
        {
            Assert.Equal(c.HitName, e.HitTest(c.At)?.Name);
        }

        Assert.Contains(c.Text, Drawn(t));

        c.Out();
        Assert.NotEqual(c.HitName ?? "-", e.HitTest(c.At)?.Name);
        Assert.DoesNotContain(c.Text, Drawn(t));
    }

    [Fact]
    public void What_lies_below_a_mask_outside_the_view_is_left_out_even_where_it_reaches_into_the_view()
    {
        // A long label whose generous bounds reach into the view while its mask lies wholly outside it would be
        // clipped to a box off the screen: it is neither drawn nor, with its clip, put in the draw list.
        using var t = new TestScene("""
            {
              "name": "Reach",
              "objects": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
                { "name": "Beside", "position": [12, 0, 0], "components": [ { "type": "Mask", "size": [2, 2] } ],
                  "children": [ { "name": "Long", "components": [ { "type": "TextMesh", "text": "a label long enough to reach far to either side of its box", "fontSize": 0.5 } ] } ] }
              ]
            }
            """);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();
        Assert.Empty(Drawn(t));
        var list = t.Engine.LastRenderList;
        Assert.Equal(1, list.Count);
        Assert.Equal(DrawKind.Clear, list.ItemAt(0).Kind);

        // Brought into the view, it shows at once, clipped to its mask.
        t.Engine.Find("Beside")!.LocalPosition = Vector3.Zero;
        Assert.Equal(["a label long enough to reach far to either side of its box"], Drawn(t));
    }

    [Fact]
    public void Below_two_masks_an_item_is_clipped_to_both_and_left_out_where_only_the_outer_one_holds_it()
    {
        // The outer mask is wide and short, the inner one narrow and tall, overlapping in a square in the middle.
        using var t = new TestScene("""
            {
              "name": "Nested",
              "objects": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
                { "name": "Outer", "components": [ { "type": "Mask", "size": [4, 1] } ],
                  "children": [
                    { "name": "Beside", "position": [1.5, 0, 0], "components": [ { "type": "TextMesh", "text": "beside", "fontSize": 0.05, "size": [0.2, 0.2] } ] },
                    { "name": "Inner", "components": [ { "type": "Mask", "size": [1, 4] } ],
                      "children": [
                        { "name": "Middle", "components": [ { "type": "TextMesh", "text": "middle", "fontSize": 0.05, "size": [0.2, 0.2] } ] },
                        { "name": "Aside", "position": [1.5, 0, 0], "components": [ { "type": "TextMesh", "text": "aside", "fontSize": 0.05, "size": [0.2, 0.2] } ] } ] } ] }
              ]
            }
            """);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();

        // "Aside" lies inside the outer mask but outside the inner one; "Beside" is under the outer mask only.
        Assert.Equal(["beside", "middle"], Drawn(t));
        var list = t.Engine.LastRenderList;
        Rect? clipOf(string text)
        {
            Rect? clip = null;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list.ItemAt(i);
                if (c.Kind == DrawKind.PushClip)
                {
                    clip = c.Dest;
                }
                else if (c.Kind == DrawKind.Text && c.Text == text)
                {
                    return clip;
                }
            }

            return null;
        }

        var outer = clipOf("beside")!.Value;
        var both = clipOf("middle")!.Value;
        Assert.True(both.width < outer.width && both.height == outer.height, $"outer {outer}, both {both}");
        Assert.Equal(outer.x + ((outer.width - both.width) / 2), both.x, 3);

        // Moved into the square both masks hold, it shows at once.
        t.Engine.Find("Aside")!.LocalPosition = new Vector3(0.1f, 0, 0);
        Assert.Equal(["aside", "beside", "middle"], Drawn(t));
    }

    [Fact]
    public void Below_a_scaled_object_what_is_drawn_and_hit_is_where_its_own_position_says()
    {
        // The walks work out each object's world position from its parent's; under a scaled canvas it must come
        // out as the object's own position does: both entries are hit where they are, and only the one inside
        // the view is drawn, centred on its position.
        using var t = new TestScene("""
            {
              "name": "Canvas",
              "objects": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
                { "name": "Canvas", "position": [1, 0, 0], "scale": [0.01, 0.01, 1], "children": [
                  { "name": "Inside", "position": [100, 100, 0], "components": [ { "type": "Image", "size": [20, 20] }, { "type": "Button" } ] },
                  { "name": "Outside", "position": [100, 1000, 0], "components": [ { "type": "Image", "size": [20, 20] }, { "type": "Button" } ] } ] }
              ]
            }
            """);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();
        t.Step();
        var e = t.Engine;
        var inside = e.Find("Canvas")!.Find("Inside")!;
        Assert.Equal("Inside", e.HitTest(new Vector2(2, 1))?.Name);
        Assert.Equal("Outside", e.HitTest(new Vector2(2, 10))?.Name);

        var quads = new List<Rect>();
        var list = e.LastRenderList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list.ItemAt(i).Kind == DrawKind.Quad)
            {
                quads.Add(list.ItemAt(i).Dest);
            }
        }

        var centre = e.WorldToScreen(inside.Position);
        var quad = Assert.Single(quads);
        Assert.Equal(centre.X, quad.x + (quad.width / 2), 3);
        Assert.Equal(centre.Y, quad.y + (quad.height / 2), 3);
    }

    [Fact]
    public void A_camera_added_or_destroyed_during_play_is_taken_or_dropped_at_once()
    {
        using var t = new TestScene(Regions);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Load();
        var e = t.Engine;
        var first = e.MainCamera!;

        // A second camera, made main and looking at the far region, is the main camera and draws it.
        var o = e.CreateObject("Second Camera");
        o.LocalPosition = new Vector3(60, 0, -10);
        var second = o.AddComponent(new Camera { isMain = true, depth = 1 });
        first.isMain = false;
        first.cullingMask = 0;
        Assert.Same(second, e.MainCamera);
        Assert.Equal(["entry"], Drawn(t));

        // Gone, it is neither the main camera (that falls back to "Main Camera") nor drawn through.
        e.Destroy(o);
        Assert.Same(first, e.MainCamera);
        Assert.Empty(Drawn(t));
    }

    private static void Nothing()
    {
    }

    private static void Add(Engine e, SceneObject parent)
    {
        var o = e.CreateObject("Added");
        o.SetParent(parent, keepWorldPosition: false);
        o.LocalPosition = new Vector3(0.2f, 0.2f, 0);
        o.AddComponent(new TextMesh { text = "added", fontSize = 0.1f });
        o.AddComponent(new HitArea { size = new Vector2(0.2f, 0.2f) });
    }

    [Fact]
    public void Pictures_beyond_a_frames_share_of_decoding_show_in_the_frames_after_while_the_first_frame_shows_all()
    {
        static string Images(string parent) => string.Join(",", Enumerable.Range(0, 5).Select(i =>
            $$"""{ "name": "{{parent}}{{i}}", "position": [{{i * 30}}, 0, 0], "components": [ { "type": "Image", "size": [20, 20], "sprite": "{{parent}}{{i}}.png" } ] }"""));
        var files = new[] { "a", "b" }.SelectMany(p => Enumerable.Range(0, 5).Select(i => ($"{p}{i}.png", (object)Platform.Assets.PngDecoder.EncodeRgba(2, 2, new byte[16])))).ToArray();
        using var t = new TestScene($$"""
            {
              "name": "Pictures",
              "objects": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
                { "name": "Canvas", "scale": [0.01, 0.01, 1], "children": [
                  { "name": "First", "children": [ {{Images("a")}} ] },
                  { "name": "Later", "active": false, "children": [ {{Images("b")}} ] } ] }
              ]
            }
            """, files);
        t.Engine.BuildRenderListWhenHeadless = true;
        t.Assets.MostDecodedInOneFrame = 2;
        t.Load();
        int Pictures() => Enumerable.Range(0, t.Engine.LastRenderList.Count).Count(i => t.Engine.LastRenderList.ItemAt(i) is { Kind: DrawKind.Quad, Texture: not null });

        t.Step();
        Assert.Equal(5, Pictures());

        // Five more come into view together: two a frame, the last one on its own, and then all ten stay.
        t.Engine.Find("Canvas")!.Find("Later")!.SetActive(true);
        var shown = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            t.Step();
            shown.Add(Pictures());
        }

        Assert.Equal([7, 9, 10, 10], shown);
    }

}
