/*
 * Checks that the objects of a destroyed template copy serve again for the next copy, with nothing
 * of their former life showing. InstantiateReusing takes a free copy if there is one, and a
 * destroyed copy becomes free only once a frame has run after its destruction. The constructor
 * readies the overwriters that let old components take new values. The main test dirties a copy
 * with Disturb and then compares it, field by field through AssertSameCopy, with one made new; the
 * others cover step order, copies that must not be reused, and timed calls or presses left over
 * from the old copy.
 */
using System.Numerics;
using System.Reflection;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>A component with a read-only field: only a new object can take a copy of it.</summary>
public sealed class KeepsItsList : Component
{
    /// <summary>
    /// Being readonly, this field keeps PrepareOverwriter from making an overwriter for the class,
    /// so a reused copy gets a new component of this type while the object that holds it stays the
    /// same.
    /// </summary>
    private readonly List<int> _seen = [];

    public int count;

    public int Seen => _seen.Count;

    public void See(int value) => _seen.Add(value);
}

/// <summary>
/// Classes in one xUnit collection do not run side by side, which matters because StepLog.Current
/// is static and the constructor replaces it.
/// </summary>
[Collection("scene")]
public sealed class ReusedCopyTests
{
    /// <summary>
    /// The template mixes what a reused copy has to restore: values that differ from the defaults,
    /// an array, an inactive child with a child of its own, and, at Bar/Fill, a component that
    /// cannot be overwritten.
    /// </summary>
    private const string Scene = """
        {
          "name": "Reuse",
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
                  "children": [ { "name": "Fill", "layer": 3, "components": [ { "type": "KeepsItsList", "count": 2 } ] } ]
                }
              ]
            }
          ],
          "objects": [ { "name": "Holder" } ]
        }
        """;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with an empty step log. The
    /// overwriters must be ready before a copy is reused: without one TryOverwrite gives false and
    /// the component is made new, and the main test's check for the same Image would fail.
    /// </summary>
    public ReusedCopyTests()
    {
        StepLog.Current = new StepLog();
        foreach (var type in new[] { typeof(Image), typeof(Recorder), typeof(ArrayHolder), typeof(CanvasText), typeof(Mask), typeof(KeepsItsList) })
        {
            ComponentTypeInfo.Of(type).PrepareOverwriter();
        }
    }

    [Fact]
    public void A_destroyed_copy_becomes_the_next_copy_equal_in_every_field_to_a_new_one()
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var used = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);
        var oldImage = used.GetComponent<Image>()!;
        var oldKeeper = used.FindPath("Bar/Fill")!.GetComponent<KeepsItsList>()!;
        // Two frames let the copy start and update, so that what a run leaves in its fields has to
        // be wiped as well.
        t.Step(2);
        Disturb(t.Engine, used);
        t.Engine.Destroy(used);
        // Destroy does not free the copy at once: the count is still 0 here and becomes 1 only
        // after the next frame.
        Assert.Equal(0, t.Engine.FreeCopies(template));
        t.Step();
        Assert.Equal(1, t.Engine.FreeCopies(template));

        // One copy is free, so the first call takes it and the second finds none and makes a new
        // one. That new one is the measure the reused copy is held against.
        var again = t.Engine.InstantiateReusing(template, new Vector3(7, 8, 9), Quaternion.Identity);
        var fresh = t.Engine.InstantiateReusing(template, new Vector3(7, 8, 9), Quaternion.Identity);

        Assert.Same(used, again);
        Assert.Same(oldImage, again.GetComponent<Image>());
        Assert.NotSame(oldKeeper, again.FindPath("Bar/Fill")!.GetComponent<KeepsItsList>());
        Assert.NotSame(used, fresh);
        AssertSameCopy(fresh, again, template.Root);
        // The comparison is repeated after a frame to catch differences that show only when the
        // components have run, such as a Start that was skipped on the reused copy.
        t.Step();
        AssertSameCopy(fresh, again, template.Root);
        // Disturb hung this object under the old copy; it must have gone with it and not come back
        // with the reused tree.
        Assert.DoesNotContain(t.Engine.Objects, o => o.Name is "Foreign");
    }

    [Fact]
    public void A_copy_made_again_runs_its_steps_as_a_new_one_after_those_made_before_it()
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var first = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);
        first.Name = "first";
        t.Step();
        t.Engine.Destroy(first);
        t.Step();
        // A plain Instantiate leaves the free copy alone, so first is still there for the call
        // after it. The reused objects are older than those of before, yet must run after them:
        // the order follows when a copy was made, not when its objects were.
        var before = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var again = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, before);
        Assert.Same(first, again);
        before.GetComponent<Recorder>()!.label = "before";
        again.GetComponent<Recorder>()!.label = "again";
        // Drops what has been logged so far, such as the steps of first, so that the list below
        // begins with the first frame of these two copies.
        StepLog.Current.Entries.Clear();
        t.Step(2);

        Assert.Equal(["start before", "start again", "update before", "update again", "update before", "update again"], StepLog.Current.Entries);
    }

    [Fact]
    public void A_copy_destroyed_in_this_frame_is_not_used_before_the_frame_ends()
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var first = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);
        t.Engine.Destroy(first);

        var second = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // Counted over the engine's components, to show that second has its Image registered
        // exactly once while the destroyed first is still awaiting the end of the frame.
        Assert.Equal(1, t.Engine.AllComponents.Count(c => c.gameObject == second && c is Image));
    }

    /// <summary>
    /// The test compares these texts exactly. A name changed here alone would match no branch,
    /// leave the copy untouched and so reusable, and fail the test.
    /// </summary>
    public static TheoryData<string> Keepers => new() { "an object moved out", "a delayed destruction", "a changed template", "a plain instantiation" };

    [Theory]
    [MemberData(nameof(Keepers))]
    public void A_copy_is_not_used_again_when_part_of_it_may_still_be_in_use(string keeper)
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var holder = t.Engine.Find("Holder")!;
        // Only copies made by InstantiateReusing are kept for reuse, so the plain one needs no
        // further treatment to be refused.
        var first = keeper == "a plain instantiation"
            ? t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity)
            : t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);
        var label = first.Find("Label")!;
        switch (keeper)
        {
            case "an object moved out":
                label.SetParent(holder);
                break;
            case "a delayed destruction":
                // The delay of 5 seconds outlasts the copy, so a pending destruction still points
                // at the label's component when the copy goes. Were the component reused, that
                // destruction would hit the next copy.
                t.Engine.Destroy(label.GetComponent<CanvasText>()!, 5f);
                break;
        }

        t.Engine.Destroy(first);
        t.Step();
        // The template changes after the copy was freed, so this copy was fit for reuse until now.
        // It lacks Bar/Extra, so overwriting its values alone would not make it match the
        // template.
        if (keeper == "a changed template")
        {
            new SceneObject("Extra").SetParent(template.Root.Find("Bar"), keepWorldPosition: false);
        }

        var next = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, next);
        Assert.True(first.IsDestroyed);
        // The label given to Holder had left the tree before first was destroyed, so it lives on;
        // in the other cases it goes down with its parent.
        Assert.Equal(keeper == "an object moved out", label.IsLive);
        Assert.NotSame(label, next.Find("Label"));
        Assert.Equal(keeper == "a changed template", next.FindPath("Bar/Extra") != null);
        // A copy that could not be used again is not left waiting for a later call either.
        Assert.Equal(0, t.Engine.FreeCopies(template));
    }

    [Fact]
    public void A_timed_call_left_on_a_destroyed_component_does_not_run_on_the_copy_made_in_its_objects()
    {
        using var t = new TestScene(Scene).Load();
        var template = t.Description.Templates["Entry"];
        var first = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);
        var image = first.GetComponent<Image>()!;
        var ran = 0;

        // The component goes on its own, and a call is left on it while its object still stands: it never
        // falls due on the destroyed component, and must not on the same component made live again.
        t.Engine.Destroy(image);
        image.Invoke(() => ran++, 0.05f);
        t.Engine.Destroy(first);
        t.Step();
        var next = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity);
        // Twenty frames give the call, due after 0.05 seconds, its chance to run; right after the
        // instantiation the count would be 0 in any case.
        t.Step(20);

        Assert.Equal(0, ran);
        Assert.NotSame(image, next.GetComponent<Image>());
    }

    /// <summary>
    /// The button names its target by a path from the scene's root, so a copy made at run time
    /// reaches Probe too. Under the canvas scale of 0.0125 the image of 120 by 60 is 1.5 by 0.75
    /// world units.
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
    /// The press falls on frame 1 and the release on frame 4, at the same point. Left alone, the
    /// button gets both and counts one click. Remade after frame 2, the same objects get only the
    /// release, which must count as none.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_press_on_a_destroyed_copy_is_not_a_click_of_the_copy_made_in_its_objects(bool remade, int presses)
    {
        using var t = new TestScene(ButtonScene).Load();
        // The constructor does not prepare Button. Without its overwriter the reused object would
        // get a new Button, and a press remembered by the old one could not show up here.
        foreach (var type in new[] { typeof(Button), typeof(Image) })
        {
            ComponentTypeInfo.Of(type).PrepareOverwriter();
        }

        var template = t.Description.Templates["Go"];
        var canvas = t.Engine.Find("Canvas")!;
        var first = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity, canvas);
        var at = t.Engine.WorldToScreen(first.Position);
        t.Engine.AddHook(new Automation.Replay(Automation.Replay.Parse([$"1 down {at.X} {at.Y}", $"4 up {at.X} {at.Y}"])));
        t.Step(2);
        if (remade)
        {
            t.Engine.Destroy(first);
            t.Step();
            var again = t.Engine.InstantiateReusing(template, Vector3.Zero, Quaternion.Identity, canvas);
            Assert.Same(first, again);
        }

        // Three more frames are needed to reach the release: they are 2 to 4 when the copy was
        // left alone, and 3 to 5 when it was remade.
        t.Step(3);

        Assert.Equal(presses, t.Engine.Find("Probe")!.GetComponent<TapProbe>()!.presses);
    }

    [Fact]
    public void A_copy_of_a_class_not_yet_compiled_is_made_new_until_its_overwriter_is_ready()
    {
        // Made directly and not taken from ComponentTypeInfo.Of, whose entry for Image the
        // constructor has already prepared; only a new one shows the state before that.
        var info = new ComponentTypeInfo(typeof(Image));
        var original = new Image { color = new Graphics.Colour(0.1f, 0.2f, 0.3f, 1) };
        var old = new Image { color = Graphics.Colour.White, sortingOrder = 4 };

        Assert.False(info.TryOverwrite(original, old));
        // A refused overwrite must leave its target untouched, hence the 4. Once the overwriter is
        // ready, the 4 gives way to the original's 0: fields left at their defaults are copied as
        // well.
        Assert.Equal(4, old.sortingOrder);

        info.PrepareOverwriter();
        Assert.True(info.TryOverwrite(original, old));
        Assert.Equal(original.color, old.color);
        Assert.Equal(0, old.sortingOrder);
        var readOnly = new ComponentTypeInfo(typeof(KeepsItsList));
        readOnly.PrepareOverwriter();
        Assert.False(readOnly.HasOverwriter);
    }

    /// <summary>Changes everything a copy can go through while it is live, so that a later copy shows none of it.</summary>
    private static void Disturb(Engine engine, SceneObject copy)
    {
        copy.Name = "changed";
        copy.Layer = 9;
        copy.LocalScale = new Vector3(3, 3, 3);
        copy.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 1);
        var image = copy.GetComponent<Image>()!;
        image.color = Graphics.Colour.White;
        image.enabled = false;
        var holder = copy.GetComponent<ArrayHolder>()!;
        // Writes into the array instead of replacing it. If the copy shared its array with the
        // template, the change would turn up in later copies.
        holder.words[0] = "changed";
        holder.missing = [true];
        holder.Hidden[0] = 9;
        var label = copy.Find("Label")!.GetComponent<CanvasText>()!;
        label.text = "a text";
        // Read only for what the getter may leave behind in the label's fields, which the later
        // comparison would find.
        _ = label.ShownText;
        copy.Find("Bar")!.SetActive(true);
        copy.FindPath("Bar/Fill")!.GetComponent<KeepsItsList>()!.See(1);
        // From here on the shape of the tree changes, not only its values: a component and a child
        // go, and a foreign child and a component are added, so reuse has to restore the
        // template's own set.
        engine.Destroy(copy.Find("Bar")!.GetComponent<Mask>()!);
        engine.Destroy(copy.Find("Label")!);
        var foreign = engine.CreateObject("Foreign");
        foreign.SetParent(copy);
        copy.AddComponent<TapProbe>();
    }

    /// <summary>Every field of the two trees' objects and components is the same, but for where they belong.</summary>
    private static void AssertSameCopy(SceneObject expected, SceneObject actual, SceneObject proto)
    {
        // The object's own fields come first, then its components pairwise by index, then its
        // children by recursion. Both trees and the template must therefore keep the same order.
        foreach (var f in Fields(typeof(SceneObject)))
        {
            var e = f.GetValue(expected);
            var a = f.GetValue(actual);
            switch (e)
            {
                // Two copies have different objects around them, so such a reference is compared
                // by name. A null does not match this pattern and falls to the default case, which
                // then asks for null on the other side too.
                case SceneObject parent:
                    Assert.Equal(parent.Name, ((SceneObject?)a)?.Name);
                    break;
                // Each copy has its own lists, which Equals would call different; components and
                // children are compared one by one further down.
                case List<SceneObject>:
                case List<Component>:
                    break;
                case TemplateCopy:
                    Assert.IsType<TemplateCopy>(a);
                    break;
                case int when f.Name.Contains("Order", StringComparison.Ordinal):
                    // The place in the scene's order: the two copies stand side by side.
                    break;
                default:
                    Assert.True(Equals(e, a), $"{actual.Name}.{f.Name}: {e} expected, {a} found");
                    break;
            }
        }

        Assert.Equal(expected.Components.Count, actual.Components.Count);
        for (var i = 0; i < expected.Components.Count; i++)
        {
            var e = expected.Components[i];
            var a = actual.Components[i];
            Assert.Equal(e.GetType(), a.GetType());
            foreach (var f in Fields(e.GetType()))
            {
                var ev = f.GetValue(e);
                var av = f.GetValue(a);
                // An object held by a component is taken to be its owner, which must be each
                // copy's own. A component type that refers to some other object would need a case
                // of its own here.
                if (ev is SceneObject owner)
                {
                    Assert.Same(expected, owner);
                    Assert.Same(actual, av);
                }
                else if (ev is Array array)
                {
                    // Equal content is not enough: the array must also not be the template's own,
                    // or a write to one copy's array would change the template.
                    Assert.Equal(array.Cast<object?>(), ((Array)av!).Cast<object?>());
                    Assert.NotSame(f.GetValue(proto.Components[i]), av);
                }
                else
                {
                    // Equals goes by value for numbers, strings and structs. For a class without
                    // an Equals of its own it asks for the very same instance, so both copies must
                    // share it.
                    Assert.True(Equals(ev, av), $"{actual.Name}: {e.GetType().Name}.{f.Name}: {ev} expected, {av} found");
                }
            }
        }

        Assert.Equal(expected.ChildCount, actual.ChildCount);
        for (var i = 0; i < expected.ChildCount; i++)
        {
            Assert.Same(actual, actual.GetChild(i).Parent);
            AssertSameCopy(expected.GetChild(i), actual.GetChild(i), proto.GetChild(i));
        }
    }

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        // GetFields leaves out the private fields of base classes, so each class up the chain is
        // asked for its own. DeclaredOnly keeps inherited fields from being returned twice.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Any | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }
}
