using System.Numerics;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>What the draw list leaves out (what lies outside the camera's view or its mask) and takes in again.</summary>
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
}
