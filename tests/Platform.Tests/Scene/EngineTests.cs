/*
 * Checks how the engine runs a scene: the order of creation, start and update steps, reloads,
 * timers, hit testing, templates and the errors of a bad scene file. A test builds a TestScene
 * from JSON text, calls Load to create the objects, advances with Step where frames matter, and
 * then reads the engine's state. Recorder components write what happens to them into the static
 * StepLog.Current, so a test that runs them puts a fresh log there before loading. The shared
 * "scene" collection keeps these classes from running in parallel, which that static log depends
 * on.
 */
using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

[Collection("scene")]
public sealed class StepOrderTests
{
    /// <summary>
    /// The objects are arranged so that each rule leaves a trace: A creates "Late" during its start
    /// step, A1 shows that children come before the next sibling, B destroys C in its update, and
    /// "Off" must stay silent while it is inactive.
    /// </summary>
    private const string Scene = """
        {
          "name": "Steps",
          "templates": [ { "name": "Late", "components": [ { "type": "Recorder", "label": "late" } ] } ],
          "objects": [
            { "name": "A", "components": [ { "type": "Recorder", "spawnOnStart": "Late" } ],
              "children": [ { "name": "A1", "components": [ { "type": "Recorder" } ] } ] },
            { "name": "B", "components": [ { "type": "Recorder", "destroyOtherOnUpdate": true, "other": "C" } ] },
            { "name": "C", "components": [ { "type": "Recorder" } ] },
            { "name": "Off", "active": false, "components": [ { "type": "Recorder" } ] }
          ]
        }
        """;

    /// <summary>
    /// C has a start entry in frame 0 but no update entry, because B updates before it and destroys
    /// it; the lookup straight afterwards already fails. "awake late" stands before "spawned by A"
    /// because creation finishes inside A's own start step.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        // Every creation step of a load runs before any scene-start step, depth first in scene order.
        { "load", ["awake A", "awake A1", "awake B", "awake C"] },

        // Scene-start steps in creation order; an object made during a start step gets its creation step
        // at once and its start step before its first update, in the next frame.
        { "frame0", ["start A", "awake late", "spawned by A", "start A1", "start B", "start C", "update A", "update A1", "update B", "destroy C", "found after destroy: False"] },
        { "frame1", ["start late", "update A", "update A1", "update B", "update late"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Steps_run_in_the_documented_order(string phase, string[] expected)
    {
        // The log must be in place before Load, since the creation steps write to it during the
        // load.
        StepLog.Current = new StepLog();
        using var t = new TestScene(Scene);
        t.Load();
        // ToList takes a copy; the Clear that follows empties the log's own list, so without the
        // copy this phase's entries would be lost.
        var afterLoad = StepLog.Current.Entries.ToList();
        StepLog.Current.Entries.Clear();
        t.Step();
        var frame0 = StepLog.Current.Entries.ToList();
        StepLog.Current.Entries.Clear();
        t.Step();
        var frame1 = StepLog.Current.Entries.ToList();

        // All three phases run whichever one is asked for, as each depends on the one before; only
        // the comparison differs. The last arm stands for "frame1".
        var actual = phase switch { "load" => afterLoad, "frame0" => frame0, _ => frame1 };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The hook is added after frame 0, so it first sees frame 1 with one frame already presented.
    /// The count is still 1 in BeforePresent and 2 in AfterPresent, which pins the presenting
    /// between those two calls and the object steps before both.
    /// </summary>
    [Fact]
    public void Frame_hooks_run_around_the_steps_and_the_presenting()
    {
        StepLog.Current = new StepLog();
        using var t = new TestScene(Scene);
        t.Load();
        t.Step();
        StepLog.Current.Entries.Clear();
        var hook = new LoggingHook((HeadlessBackend)t.Engine.Backend);
        t.Engine.AddHook(hook);
        t.Step();
        Assert.Equal(
            ["before steps 1, presented 1", "start late", "update A", "update A1", "update B", "update late", "before present 1, presented 1", "after present 1, presented 2"],
            StepLog.Current.Entries);
    }

    /// <summary>
    /// Writes into the same log as the recorders, so the hook calls and the object steps can be
    /// compared as one sequence. The presented count is read at the moment of each call.
    /// </summary>
    private sealed class LoggingHook(HeadlessBackend backend) : IFrameHook
    {
        public void BeforeSteps(Engine engine, long frame) => StepLog.Current.Entries.Add($"before steps {frame}, presented {backend.Presented}");

        public void BeforePresent(Engine engine, long frame) => StepLog.Current.Entries.Add($"before present {frame}, presented {backend.Presented}");

        public void AfterPresent(Engine engine, long frame) => StepLog.Current.Entries.Add($"after present {frame}, presented {backend.Presented}");
    }

    /// <summary>
    /// Creation is put off, not skipped: "awake Off" is missing after a load and a whole frame, and
    /// appears inside the SetActive call itself, before any further step.
    /// </summary>
    [Fact]
    public void An_inactive_object_is_created_when_it_first_becomes_active()
    {
        StepLog.Current = new StepLog();
        using var t = new TestScene(Scene);
        t.Load();
        t.Step();
        Assert.DoesNotContain("awake Off", StepLog.Current.Entries);
        // Find passes over an inactive object, as the next line shows, so it has to be picked from
        // the full Objects list.
        var off = t.Engine.Objects.Single(o => o.Name == "Off");
        Assert.Null(t.Engine.Find("Off"));
        off.SetActive(true);
        Assert.Contains("awake Off", StepLog.Current.Entries);
        // With "awake Off" cleared away, the first entry ending in "Off" comes from the next
        // frame, and it must be the start step, ahead of the update.
        StepLog.Current.Entries.Clear();
        t.Step();
        Assert.Equal("start Off", StepLog.Current.Entries.First(e => e.EndsWith("Off", StringComparison.Ordinal)));
    }
}

/// <summary>
/// A reload builds the scene anew from its description, except that an object with a KeepOne
/// component lives on and the copy the scene would bring does not stay beside it.
/// </summary>
[Collection("scene")]
public sealed class ReloadTests
{
    private const string Scene = """
        {
          "name": "Reload",
          "objects": [
            { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true }, { "type": "KeepOne" } ],
              "children": [ { "name": "Holder" } ] },
            { "name": "Board", "components": [ { "type": "Recorder", "counter": 3 } ] }
          ]
        }
        """;

    /// <summary>
    /// The values 42, 99 and the moved position all differ from the scene's own, so they tell a
    /// surviving object from a freshly loaded one: the camera must still have its changes, the
    /// board must be back at 3.
    /// </summary>
    [Fact]
    public void Reload_happens_after_the_frame_keeps_survivors_and_one_copy_of_a_keep_one_object()
    {
        StepLog.Current = new StepLog();
        using var t = new TestScene(Scene);
        t.Load();
        t.Step();
        var camera = t.Engine.Find("Camera")!;
        camera.GetComponent<KeepOne>()!.value = 42;
        camera.Position = new Vector3(-11, 0, -10);
        var board = t.Engine.Find("Board")!;
        board.GetComponent<Recorder>()!.counter = 99;

        // The request alone changes nothing: the old board is still found until the step that
        // follows has run its frame.
        t.Engine.RequestReload();
        Assert.Same(board, t.Engine.Find("Board"));

        t.Step();
        // Five more reloads, six in all, since a duplicate camera might slip in only on a later
        // one. Each must leave the same single camera.
        for (var i = 0; i < 5; i++)
        {
            t.Engine.RequestReload();
            t.Step();
        }

        var cameras = t.Engine.Objects.Where(o => o.Name == "Camera").ToList();
        Assert.Single(cameras);
        Assert.Same(camera, cameras[0]);
        Assert.Equal(42, camera.GetComponent<KeepOne>()!.value);
        Assert.Equal(new Vector3(-11, 0, -10), camera.Position);
        // The kept object keeps its children too, although "Holder" has no KeepOne of its own.
        Assert.NotNull(camera.Find("Holder"));

        var newBoard = t.Engine.Find("Board")!;
        Assert.NotSame(board, newBoard);
        Assert.True(board.IsDestroyed);
        Assert.Equal(3, newBoard.GetComponent<Recorder>()!.counter);
        Assert.Single(t.Engine.FindObjectsOfType<KeepOne>());
    }
}

[Collection("scene")]
public sealed class TimerAndDestroyTests
{
    /// <summary>
    /// Notes the frame number at each firing, so a test can check the exact frame a timer fell due
    /// and that it fired only once.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<long> Fired { get; } = [];

        public void Fire() => Fired.Add(Engine!.FrameCount);
    }

    /// <summary>
    /// Frames count from 0 and last 1/60 s. The first step is frame 0, so both delays are set
    /// before frame 1 runs, and each falls due a whole number of frames later.
    /// </summary>
    [Fact]
    public void Timed_calls_and_delayed_destruction_fall_due_on_the_fixed_clock()
    {
        using var t = new TestScene("""{ "name": "T", "objects": [] }""");
        t.Load();
        var host = t.Engine.CreateObject("Host");
        var ticker = host.AddComponent(new Ticker());
        var doomed = t.Engine.CreateObject("Doomed");
        t.Step();

        // Scheduled in frame 1 (time 1/60): due at 1/60 + 1 s, that is in frame 60.
        ticker.Invoke(ticker.Fire, 1f);
        // Half a second is 30 frames: after 29 steps (frames 1 to 29) the object is still there,
        // and the next step, frame 30, removes it.
        t.Engine.Destroy(doomed, 0.5f);
        t.Step(29);
        Assert.NotNull(t.Engine.Find("Doomed"));
        t.Step();
        Assert.Null(t.Engine.Find("Doomed"));
        // This makes 59 steps since the timer was set, one short of the second. The step after it
        // is the 60th, frame 60, and the call fires there.
        t.Step(29);
        Assert.Empty(ticker.Fired);
        t.Step();
        Assert.Equal([60L], ticker.Fired);
    }

    /// <summary>
    /// The call would fall due after 6 frames (0.1 s at 60 a second), so 20 steps leave ample room
    /// for it to fire wrongly. The timer count must also be 0: the entry itself has to go, not just
    /// its effect.
    /// </summary>
    [Fact]
    public void A_timed_call_is_cancelled_when_its_component_is_destroyed()
    {
        using var t = new TestScene("""{ "name": "T", "objects": [] }""");
        t.Load();
        var ticker = t.Engine.CreateObject("Host").AddComponent(new Ticker());
        t.Step();
        ticker.Invoke(ticker.Fire, 0.1f);
        t.Engine.Destroy(ticker.gameObject);
        t.Step(20);
        Assert.Empty(ticker.Fired);
        Assert.Equal(0, t.Engine.Timers.Count);
    }
}

[Collection("scene")]
public sealed class HitTestTests
{
    /// <summary>
    /// In world units, "Far" spans -1 to 1 and "Near" 0 to 1 across. "Off" is larger and nearer
    /// than both but disabled, so it would win if that were ignored. The canvas scale of 0.01 turns
    /// 100 into 1 unit: "Pressable" spans 1.5 to 2.5 both ways, the "Clip" mask is centred at (2,
    /// 0.5), and "Hidden" at (2, 2.5), well above that mask.
    /// </summary>
    private const string Scene = """
        {
          "name": "Hits",
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
            { "name": "Far", "position": [0, 0, 1], "components": [ { "type": "HitArea", "size": [2, 2] } ] },
            { "name": "Near", "position": [0.5, 0, -1], "components": [ { "type": "HitArea", "size": [1, 1] } ] },
            { "name": "Off", "position": [0, 0, -5], "components": [ { "type": "HitArea", "size": [4, 4], "enabled": false } ] },
            { "name": "Canvas", "position": [2, 2, -2], "scale": [0.01, 0.01, 1],
              "children": [
                { "name": "Pressable", "components": [ { "type": "Image", "size": [100, 100] }, { "type": "Button" } ] },
                { "name": "Clip", "position": [0, -150, 0], "components": [ { "type": "Mask", "size": [100, 100] } ],
                  "children": [ { "name": "Hidden", "position": [0, 200, 0], "components": [ { "type": "Image", "size": [80, 80] }, { "type": "Button" } ] } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The point (2, 2.6) is just above "Pressable", which ends at 2.5, and inside "Hidden", which
    /// reaches from 2.1 to 2.9; the mask above it in the tree only spans 0 to 1, so nothing is hit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, "Near")] // both areas hold the point: the nearer (lower z) wins
    [InlineData(-0.8f, 0f, "Far")] // only the far one
    [InlineData(2f, 2f, "Pressable")] // canvas buttons take part like sprites
    [InlineData(2f, 2.6f, null)] // outside everything ("Hidden" sits here but its mask cuts it away)
    [InlineData(2.9f, 0f, null)]
    public void The_nearest_switched_on_area_wins(float x, float y, string? expected)
    {
        using var t = new TestScene(Scene);
        t.Load();
        Assert.Equal(expected, t.Engine.HitTest(new Vector2(x, y))?.Name);
    }

    /// <summary>Areas with no width or no height, as under a window scaling in from nothing, are never hit nor offered to tapobj.</summary>
    [Theory]
    [InlineData("[0, 0, 1]", "[2, 2]", false)] // the canvas scaled to nothing
    [InlineData("[0.01, 0.01, 1]", "[100, 0]", false)] // no height
    [InlineData("[0.00001, 0.00001, 1]", "[100, 100]", false)] // far under a pixel
    [InlineData("[0.01, 0.01, 1]", "[100, 100]", true)]
    public void An_area_of_no_size_cannot_be_hit(string scale, string size, bool hit)
    {
        // Scale and size go into the JSON as raw text. At a scale of 0.00001 a size of 100 comes
        // to 0.001 units, not zero but still too small to hit; at 0.01 it is a full unit.
        using var t = new TestScene($$"""
            {
              "name": "Collapsed",
              "objects": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "isMain": true } ] },
                { "name": "Window", "position": [-2, -2, -2], "scale": {{scale}},
                  "children": [
                    { "name": "Later", "components": [ { "type": "Button", "size": {{size}} } ] },
                    { "name": "Area", "position": [0, 0, 1], "components": [ { "type": "HitArea", "size": {{size}} } ] }
                  ] }
              ]
            }
            """);
        t.Load();

        // "Later" lies at z -2 and "Area" at z -1 at the same spot, so the point test can name
        // only "Later". FindHittable is asked for each by name and must offer both, or neither
        // when they have no size.
        Assert.Equal(hit ? "Later" : null, t.Engine.HitTest(new Vector2(-2, -2))?.Name);
        Assert.Equal(hit, Automation.Replay.FindHittable(t.Engine, "Later", 1) != null);
        Assert.Equal(hit, Automation.Replay.FindHittable(t.Engine, "Area", 1) != null);
    }

    /// <summary>
    /// The camera's rect leaves a tenth of the screen's width free at each side. The point -0.5 is
    /// inside "Far" but left of "Near", and its screen position is worked out after the rect is
    /// set, so it follows the narrowed viewport. Converting it back must give the same world point.
    /// </summary>
    [Fact]
    public void A_point_on_the_bars_outside_the_viewport_hits_nothing()
    {
        using var t = new TestScene(Scene);
        t.Load();
        var cam = t.Engine.MainCamera!;
        cam.rect = new Graphics.Rect(0.1f, 0, 0.8f, 1);
        var centre = t.Engine.WorldToScreen(new Vector3(-0.5f, 0, 0));
        Assert.Equal("Far", t.Engine.HitTestScreen(centre.X, centre.Y)?.Name);
        Assert.Null(t.Engine.HitTestScreen(10, 400));
        var back = t.Engine.ScreenToWorld(centre.X, centre.Y);
        Assert.Equal(-0.5f, back.X, 4);
        Assert.Equal(0, back.Y, 4);
    }
}

[Collection("scene")]
public sealed class TemplateTests
{
    /// <summary>
    /// "Window" takes its "Panel" from "Card", which is declared after it, so a template may refer
    /// to a later one. The parent is moved and scaled by 2 to make world and local positions
    /// differ.
    /// </summary>
    private const string Scene = """
        {
          "name": "Templates",
          "templates": [
            { "name": "Window", "position": [1, 2, -2], "components": [ { "type": "Recorder", "label": "win" } ],
              "children": [ { "name": "TextOk", "components": [ { "type": "TextMesh", "text": "OK" } ] },
                            { "name": "Panel", "template": "Card" } ] },
            { "name": "Card", "components": [ { "type": "Image", "size": [10, 20] }, { "type": "Animation", "clips": [ { "name": "pop", "tracks": [ { "property": "Scale", "keys": [[0, 0.5, 0.5], [0.2, 1, 1]] } ] } ] } ] }
          ],
          "objects": [ { "name": "Parent", "position": [5, 0, 0], "scale": [2, 2, 1] } ]
        }
        """;

    /// <summary>
    /// Without a position, an instance takes the template's own. With a position and a parent, the
    /// position is in world space: (6, 1, 0) under a parent at (5, 0, 0) scaled by 2 becomes (0.5,
    /// 0.5, 0) locally.
    /// </summary>
    [Fact]
    public void Instances_are_deep_copies_named_after_their_template()
    {
        StepLog.Current = new StepLog();
        using var t = new TestScene(Scene);
        t.Load();
        var template = t.Description.Templates["Window"];
        var parent = t.Engine.Find("Parent")!;

        var a = t.Engine.Instantiate(template);
        var b = t.Engine.Instantiate(template, new Vector3(6, 1, 0), Quaternion.Identity, parent);

        Assert.Equal("Window(Clone)", a.Name);
        Assert.Equal("Window(Clone)", b.Name);
        Assert.Equal(new Vector3(1, 2, -2), a.Position);
        Assert.Equal(new Vector3(6, 1, 0), b.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), b.LocalPosition);
        Assert.Same(parent, b.Parent);
        // No step has run, so both creation steps must have happened inside the Instantiate calls.
        Assert.Equal(2, StepLog.Current.Entries.Count(e => e == "awake win"));

        // Changing one instance must reach neither its sibling nor the template; a shared child or
        // component would show "changed" in one of the checks below.
        a.FindPath("TextOk")!.GetComponent<TextMesh>()!.text = "changed";
        Assert.Equal("OK", b.FindPath("TextOk")!.GetComponent<TextMesh>()!.text);
        Assert.Equal("OK", template.Root.FindPath("TextOk")!.GetComponent<TextMesh>()!.text);
        Assert.NotNull(a.FindPath("Panel")!.GetComponent<Animation>());

        // A template changed in place shows the change in every later instance.
        template.Root.FindPath("TextOk")!.GetComponent<TextMesh>()!.text = "Vale";
        var c = t.Engine.Instantiate(template);
        Assert.Equal("Vale", c.FindPath("TextOk")!.GetComponent<TextMesh>()!.text);
    }

    /// <summary>
    /// By default SetParent works out a new local position so that the object stays put: (7, 3, 1)
    /// less the parent's (5, 0, 0), divided by its scale (2, 2, 1), gives (1, 1.5, 1).
    /// </summary>
    [Fact]
    public void Reparenting_keeps_the_world_position()
    {
        using var t = new TestScene(Scene);
        t.Load();
        var parent = t.Engine.Find("Parent")!;
        var child = t.Engine.CreateObject("Loose");
        child.Position = new Vector3(7, 3, 1);
        child.SetParent(parent);
        Assert.Equal(new Vector3(7, 3, 1), child.Position);
        Assert.Equal(new Vector3(1, 1.5f, 1), child.LocalPosition);
        Assert.Same(child, parent.Find("Loose"));
    }
}

[Collection("scene")]
public sealed class SceneFileErrorTests
{
    /// <summary>
    /// Each case has one mistake, and the message must lead to it by object path, as in "A/B" for a
    /// child. The last one lacks a closing bracket, so no object can be named and the line number
    /// stands in its place.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "A: unknown component 'NoSuchThing'")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "TextMesh", "txet": "x" } ] } ] } ] }""", "A/B: TextMesh has no field 'txet'")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "template": "Missing" } ] }""", "A: unknown template 'Missing'")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A", "components": [ { "type": "SpriteRenderer", "size": [1] } ] } ] }""", "A: expected 2 numbers, found 1")]
    [InlineData("""{ "name": "X", "objects": [ { "name": "A" ] }""", "scene.jsonc: line 1")]
    public void A_bad_scene_file_names_the_file_and_the_object_path(string json, string expectedPart)
    {
        // The error comes from building the TestScene, before Load is called, so a bad file fails
        // before any of its objects are created.
        var ex = Assert.Throws<SceneLoadException>(() => new TestScene(json));
        Assert.StartsWith("scene.jsonc: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expectedPart, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike an unknown type or field, a missing picture does not stop the load: the sprite stays
    /// null and the file's name is found among the asset problems.
    /// </summary>
    [Fact]
    public void A_missing_picture_is_logged_and_left_empty()
    {
        using var t = new TestScene("""{ "name": "X", "objects": [ { "name": "A", "components": [ { "type": "SpriteRenderer", "sprite": "nope.png" } ] } ] }""");
        t.Load();
        Assert.Null(t.Engine.Find("A")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Contains(t.Assets.Problems, p => p.Contains("nope.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// One path climbs out directly, one is absolute, and one goes down into "a" and then up two
    /// levels, ending above the folder although it does not start with "..". Resolve answers each
    /// with null and a problem text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b.png")]
    public void Asset_paths_cannot_leave_the_assets_folder(string path)
    {
        using var t = new TestScene("""{ "name": "X", "objects": [] }""");
        Assert.Null(t.Engine.Assets!.Resolve(path, out var problem));
        Assert.NotNull(problem);
    }
}
