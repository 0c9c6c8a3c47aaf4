/*
 * Checks that copies made from a template after an earlier copy was destroyed are fresh objects,
 * untouched by what happened to the old one. Each test loads a scene from text, instantiates a
 * template, destroys that copy and steps the engine, then makes another copy and looks at its
 * identity, its parts, its step order or its clicks. The steps between matter: the old copy's
 * destruction is carried through before the next copy is made.
 */
using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>
/// What a destroyed copy of a template leaves behind when later copies are made: nothing of it shows in them, and
/// nothing left on it (a timed call, a press) reaches them.
/// </summary>
[Collection("scene")]
public sealed class DestroyedCopyTests
{
    /// <summary>
    /// The template has nested children, an inactive branch and several kinds of components, so a
    /// copy has many parts that could carry something over. The Holder object outside it gives a
    /// part somewhere to be moved to.
    /// </summary>
    private const string Scene = """
        {
          "name": "Copies",
          "templates": [
            {
              "name": "Entry",
              "position": [1, 2, 3],
              "components": [
                { "type": "Image", "color": [0.5, 0.5, 0.5, 1], "size": [40, 20] },
                { "type": "Recorder", "label": "entry" },
                { "type": "ArrayHolder", "words": ["A", "B", "C"] }
              ],
              "children": [
                { "name": "Label", "position": [0, 4, 0], "components": [ { "type": "CanvasText", "text": "", "fontSize": 22 } ] },
                {
                  "name": "Bar",
                  "active": false,
                  "scale": [0.5, 0.5, 1],
                  "components": [ { "type": "Image" }, { "type": "Mask" } ],
                  "children": [ { "name": "Fill", "layer": 3 } ]
                }
              ]
            }
          ],
          "objects": [ { "name": "Holder" } ]
        }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with an empty
    /// log.
    /// </summary>
    public DestroyedCopyTests() => StepLog.Current = new StepLog();

    [Fact]
    public void A_copy_made_after_one_was_destroyed_runs_its_steps_after_those_made_before_it()
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        first.Name = "first";
        t.Step();
        t.Engine.Destroy(first);
        t.Step();
        var before = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var again = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, before);
        // The labels are set before the first step of either copy, since the log entries are told
        // apart by them.
        before.GetComponent<Recorder>()!.label = "before";
        again.GetComponent<Recorder>()!.label = "again";
        StepLog.Current.Entries.Clear();
        t.Step(2);

        // Both copies start before either updates, and each starts once over the two steps. Within
        // a step they run in the order they were made, whatever place the destroyed copy had.
        Assert.Equal(["start before", "start again", "update before", "update again", "update before", "update again"], StepLog.Current.Entries);
    }

    public static TheoryData<string> Keepers => new() { "an object moved out", "a delayed destruction", "a changed template" };

    [Theory]
    [MemberData(nameof(Keepers))]
    public void The_next_copy_is_new_whatever_became_of_the_parts_of_a_destroyed_one(string keeper)
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var holder = t.Engine.Find("Holder")!;
        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var label = first.Find("Label")!;
        // Only two of the cases act on the copy while it lives. The changed template is handled
        // further down, after the copy is destroyed.
        switch (keeper)
        {
            case "an object moved out":
                label.SetParent(holder);
                break;
            case "a delayed destruction":
                // The five-second delay is still running when the whole copy is destroyed, so the
                // label has a destruction of its own pending.
                t.Engine.Destroy(label.GetComponent<CanvasText>()!, 5f);
                break;
        }

        t.Engine.Destroy(first);
        t.Step();
        if (keeper == "a changed template")
        {
            // Changing the template between the two copies shows that the next one is built from
            // the template as it now stands: it must have Bar/Extra, though the first copy never
            // did.
            new SceneObject("Extra").SetParent(template.Root.Find("Bar"), keepWorldPosition: false);
        }

        var next = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, next);
        Assert.True(first.IsDestroyed);
        // The label survives only where it was moved under Holder, because destroying the copy
        // takes the children it still has. Even then the next copy gets a label of its own.
        Assert.Equal(keeper == "an object moved out", label.IsLive);
        Assert.NotSame(label, next.Find("Label"));
        Assert.Equal(keeper == "a changed template", next.FindPath("Bar/Extra") != null);
    }

    [Fact]
    public void A_timed_call_left_on_a_destroyed_component_does_not_run_once_a_new_copy_is_made()
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var image = first.GetComponent<Image>()!;
        var ran = 0;

        // The component goes on its own, and a call is left on it while its object still stands: it never
        // falls due on the destroyed component, nor on the copy made after it.
        t.Engine.Destroy(image);
        // The call is left after Destroy but before the step, while the component's object still
        // stands.
        image.Invoke(() => ran++, 0.05f);
        t.Engine.Destroy(first);
        t.Step();
        var next = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Step(20);

        Assert.Equal(0, ran);
        Assert.NotSame(image, next.GetComponent<Image>());
    }

    /// <summary>
    /// The button calls Hit on the Probe object, which is outside the template, so clicks are
    /// counted in one place whichever copy receives them.
    /// </summary>
    private const string ButtonScene = """
        {
          "name": "Press",
          "templates": [
            {
              "name": "Go",
              "components": [
                { "type": "Image", "size": [120, 60] },
                { "type": "Button", "onClick": [ { "target": "/Probe", "component": "TapProbe", "method": "Hit" } ] }
              ]
            }
          ],
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
            { "name": "Probe", "components": [ { "type": "TapProbe" } ] },
            { "name": "Canvas", "scale": [0.0125, 0.0125, 1] }
          ]
        }
        """;

    /// <summary>
    /// The first case is the control: with the copy left in place, the same press and release count
    /// as one click. The second swaps the copy between press and release and must count none.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_press_on_a_destroyed_copy_is_not_a_click_of_the_copy_made_in_its_place(bool remade, int presses)
    {
        using var t = new TestScene(ButtonScene).Load();
        var template = t.Description.Templates["Go"];
        var canvas = t.Engine.Find("Canvas")!;
        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity, canvas);
        var at = t.Engine.WorldToScreen(first.Position);
        // The press and release share one screen point, taken from the copy's position. The press
        // comes within the first two steps and the release only after them, which leaves room for
        // the swap.
        t.Engine.AddHook(new Automation.Replay(Automation.Replay.Parse([$"1 down {at.X} {at.Y}", $"4 up {at.X} {at.Y}"])));
        t.Step(2);
        if (remade)
        {
            t.Engine.Destroy(first);
            t.Step();
            // The new copy stands at the same place under the same canvas, so the release lands on
            // a button that never got the press.
            t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity, canvas);
        }

        t.Step(3);

        Assert.Equal(presses, t.Engine.Find("Probe")!.GetComponent<TapProbe>()!.presses);
    }
}
