/*
 * Checks that LayoutGroup notices each kind of change that affects where its children belong. The
 * test fills a grid, lets it settle, makes the one change named by the row, and runs a single
 * frame. AssertArranged then calls Arrange directly and compares: if the frame had missed the
 * change, this fresh arrangement would move a child or alter the content height.
 */
using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>
/// A layout places its children again only when something it depends on changed since the last frame; whatever
/// the change, after the frame every child stands where a fresh arrangement puts it.
/// </summary>
[Collection("scene")]
public sealed class LayoutGroupTests
{
    private const string Scene = """
        {
          "name": "Layout",
          "objects": [
            { "name": "Grid", "components": [ { "type": "LayoutGroup", "columns": 3, "cellSize": [2, 1], "spacing": [0.5, 0.25], "paddingTop": 0.5 } ] }
          ]
        }
        """;

    /// <summary>
    /// Each name must match a case of the switch in the test, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a child moved by hand", "a child's depth changed", "a child switched off", "a child switched on",
        "a child added", "a child destroyed", "a child moved to another parent", "the columns changed",
        "the cell size changed", "the spacing changed", "the top padding changed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_frame_every_child_stands_where_a_fresh_arrangement_puts_it(string change)
    {
        using var t = new TestScene(Scene);
        t.Load();
        var e = t.Engine;
        var grid = e.Find("Grid")!;
        var layout = grid.GetComponent<LayoutGroup>()!;
        var children = new List<SceneObject>();
        for (var i = 0; i < 7; i++)
        {
            var child = e.CreateObject($"Cell{i}");
            // The child takes its place under the grid without keeping its world position; the
            // layout decides where it goes.
            child.SetParent(grid, keepWorldPosition: false);
            children.Add(child);
        }

        // Switched off before the first frame, so that the "switched on" row has a child to turn
        // on.
        children[5].SetActive(false);
        // The layout has placed everything before the change is made, so the frame after it must
        // detect the change and cannot rely on a first arrangement.
        t.Step(2);
        AssertArranged(grid, layout);

        switch (change)
        {
            case "a child moved by hand":
                children[2].LocalPosition = new Vector3(9, 9, 0);
                break;
            case "a child's depth changed":
                // Only z changes; the comparison takes whole vectors, so depth counts as well.
                children[2].LocalPosition = children[2].LocalPosition with { Z = 3 };
                break;
            case "a child switched off":
                children[1].SetActive(false);
                break;
            case "a child switched on":
                children[5].SetActive(true);
                break;
            case "a child added":
                // Keeps its world position on joining, so it does not start out in a cell of the
                // grid.
                e.CreateObject("Added").SetParent(grid, keepWorldPosition: true);
                break;
            case "a child destroyed":
                e.Destroy(children[0]);
                break;
            case "a child moved to another parent":
                children[0].SetParent(null);
                break;
            case "the columns changed":
                layout.columns = 2;
                break;
            case "the cell size changed":
                layout.cellSize = new Vector2(3, 2);
                break;
            case "the spacing changed":
                layout.spacing = new Vector2(1, 1);
                break;
            case "the top padding changed":
                layout.paddingTop = 2;
                break;
            default:
                throw new ArgumentException(change);
        }

        // One frame only: a layout that caught up a frame late would fail.
        t.Step();
        AssertArranged(grid, layout);
    }

    /// <summary>Arranges afresh and checks that nothing moved and the content height is the same.</summary>
    private static void AssertArranged(SceneObject grid, LayoutGroup layout)
    {
        // ToArray fixes the positions now; a lazy query would be read after Arrange and compare
        // the new positions with themselves.
        var before = grid.Children.Select(c => c.LocalPosition).ToArray();
        var height = layout.ContentHeight;
        layout.Arrange();
        Assert.Equal(grid.Children.Select(c => c.LocalPosition).ToArray(), before);
        Assert.Equal(layout.ContentHeight, height);
    }
}
