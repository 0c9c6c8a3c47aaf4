/*
 * Drives the demo scene through its on-screen controls and checks what it draws, keeps in its Demo
 * component and writes to the store. DemoScreen boots the scene with a memory store and a seed,
 * and its Play method turns scripted taps and typing into frames. The control list describes the
 * last drawn pass, so a frame must run between a change and reading its text. Each test makes its
 * own screen, so no saved values pass from one test to another.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Gui;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Prefs;

/// <summary>The demo scene booted as <c>PicQuiz --demo</c> does, on the headless backend with its own store.</summary>
public sealed class DemoScreen : IDisposable
{
    /// <summary>
    /// Assets are set before the boot, and one frame runs at the end so that Controls and Texts are
    /// already filled when a test first reads them.
    /// </summary>
    public DemoScreen(int seed = 1)
    {
        Log.ToStandardError = false;
        Store = new MemoryPreferenceStore();
        Backend = new HeadlessBackend();
        Engine = new Engine(Backend, Store, seed) { Assets = new AssetStore(AssetsFolder) };
        GameBoot.Start(Engine, new GameStart { Demo = true });
        Engine.RunFrame();
    }

    public MemoryPreferenceStore Store { get; }

    public HeadlessBackend Backend { get; }

    public Engine Engine { get; }

    public Demo Demo => Engine.FindObjectOfType<Demo>() ?? throw new InvalidOperationException("the demo scene has no Demo component");

    public IReadOnlyList<GuiControl> Controls => Engine.Gui.LastControls;

    /// <summary>The texts of the controls drawn in the last pass.</summary>
    public List<string> Texts => Controls.Select(c => c.Text).ToList();

    /// <summary>The text of the label that answers the key question (the last control).</summary>
    public string KeyAnswer => Controls[^1].Text;

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds PicQuiz.sln and returns the
    /// assets folder beside it. Reaching the drive's root makes dir null, which becomes the
    /// exception.
    /// </summary>
    public static string AssetsFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PicQuiz.sln")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no folder above the tests holds PicQuiz.sln"), "assets");
        }
    }

    /// <summary>Plays replay lines whose frame numbers count from now, then runs two more frames so the screen shows the result.</summary>
    public void Play(params string[] lines)
    {
        // Replay lines carry absolute frame numbers, so the current count is added to each: at
        // frame 10, "4 tapgui Save!" becomes "14 tapgui Save!". The slice from the space onward
        // keeps the separator and the whole command, including spaces in a button's text.
        var first = Engine.FrameCount;
        var shifted = lines.Select(l =>
        {
            var space = l.IndexOf(' ', StringComparison.Ordinal);
            return (long.Parse(l[..space], CultureInfo.InvariantCulture) + first).ToString(CultureInfo.InvariantCulture) + l[space..];
        });
        var replay = new Replay(Replay.Parse(shifted));
        Engine.AddHook(replay);
        // The limit of 100 frames keeps a replay that does not finish from hanging the test run.
        for (var i = 0; i < 100 && !replay.Finished && !Engine.QuitRequested; i++)
        {
            Engine.RunFrame();
        }

        Engine.RunFrame();
        Engine.RunFrame();
        Engine.RemoveHook(replay);
        Assert.False(Engine.QuitRequested, "the replay failed");
    }

    public void Dispose()
    {
        Engine.Dispose();
        Store.Dispose();
        Backend.Dispose();
    }
}

public sealed class DemoTests
{
    /// <summary>
    /// These texts serve both as the expected labels and as the targets of the tapgui commands, so
    /// they must match the buttons letter for letter.
    /// </summary>
    private const string Mess = "Mess everything up!";
    private const string Restore = "Restore from save!";
    private const string Save = "Save!";

    [Fact]
    public void The_screen_shows_every_value_the_buttons_and_the_key_field_in_order()
    {
        using var screen = new DemoScreen();
        // The values are written straight into the component, so the extra frame below is what
        // brings them onto the screen. They are picked to show rounding: 4.26 appears as 4.3 with
        // one decimal, and 4.126 as 4.13 with two.
        var demo = screen.Demo;
        demo.boolean = true;
        demo.colour = new Colour(0.1f, 0.2f, 0.3f, 1f);
        demo.colour32 = new Colour32(1, 22, 133, 255);
        demo.v2 = new Vector2(1, 2);
        demo.v3 = new Vector3(-3, 4.26f, 5);
        demo.v4 = new Vector4(6, 7, 8, -9.5f);
        // A quarter turn about z has the components (0, 0, sin 45°, cos 45°), which is where the
        // two 0.7 values in the expected text come from.
        demo.quat = EulerAngles.ToQuaternion(new Vector3(0, 0, 90));
        demo.rect = new Rect(1, 2.5f, 30, 4.126f);
        screen.Engine.RunFrame();

        Assert.Equal(
            [
                "Boolean: True",
                "Colour: RGBA(0.100, 0.200, 0.300, 1.000)",
                "Colour32: RGBA(1, 22, 133, 255)",
                "Vector2: (1.0, 2.0)",
                "Vector3: (-3.0, 4.3, 5.0)",
                "Vector4: (6.0, 7.0, 8.0, -9.5)",
                "Quaternion: (0.0, 0.0, 0.7, 0.7) (Euler: (0.0, 0.0, 90.0))",
                "Rect: (x:1.00, y:2.50, width:30.00, height:4.13)",
                Mess,
                Restore,
                Save,
                "Type to see if key exists:",
                "TestBool",
                "False",
            ],
            screen.Texts);
        // Checks the kinds separately from the texts: eight value labels, three buttons, then the
        // question, the field and its answer, 14 controls in all. Other tests index into this
        // order.
        Assert.Equal(
            [.. Enumerable.Repeat(GuiControlKind.Label, 8), GuiControlKind.Button, GuiControlKind.Button, GuiControlKind.Button, GuiControlKind.Label, GuiControlKind.Field, GuiControlKind.Label],
            screen.Controls.Select(c => c.Kind));
    }

    [Fact]
    public void A_fresh_screen_shows_zeros_and_an_all_zero_rotation()
    {
        // No button has been pressed, so the rotation still has four zero components. Restoring
        // from an empty store gives the identity instead, with w = 1.
        using var screen = new DemoScreen();

        Assert.Equal("Boolean: False", screen.Texts[0]);
        Assert.Equal("Colour32: RGBA(0, 0, 0, 0)", screen.Texts[2]);
        Assert.Equal("Quaternion: (0.0, 0.0, 0.0, 0.0) (Euler: (0.0, 0.0, 0.0))", screen.Texts[6]);
        Assert.Equal("Rect: (x:0.00, y:0.00, width:0.00, height:0.00)", screen.Texts[7]);
    }

    [Fact]
    public void Everything_fits_on_a_500_by_800_screen()
    {
        using var screen = new DemoScreen();
        // Fills in random values first, so the layout is measured with those texts and not just
        // with the zeros of a new screen.
        screen.Play("1 tapgui " + Mess);

        Assert.Equal((500, 800), (screen.Engine.ScreenWidth, screen.Engine.ScreenHeight));
        foreach (var c in screen.Controls)
        {
            Assert.True(c.Rect.x >= 0 && c.Rect.xMax <= 500 && c.Rect.y >= 0 && c.Rect.yMax <= 800, $"'{c.Text}' at {c.Rect} is off the screen");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Messing_up_fills_every_value_from_its_random_range(int seed)
    {
        // The seed goes to the engine, so each case repeats the same draws on every run. The
        // ranges below hold for any seed.
        using var screen = new DemoScreen(seed);
        screen.Play("1 tapgui " + Mess);
        var d = screen.Demo;

        foreach (var f in new[] { d.colour.r, d.colour.g, d.colour.b, d.colour.a, d.quat.X, d.quat.Y, d.quat.Z, d.quat.W })
        {
            Assert.InRange(f, 0f, 1f);
        }

        foreach (var b in new[] { d.colour32.r, d.colour32.g, d.colour32.b, d.colour32.a })
        {
            // Both bounds of InRange are inclusive, so 254 passes and 255 would fail.
            Assert.InRange(b, 0, 254);
        }

        foreach (var v in new[] { d.v2.X, d.v2.Y, d.v3.X, d.v3.Y, d.v3.Z, d.v4.X, d.v4.Y, d.v4.Z, d.v4.W })
        {
            // A value equal to its own rounding is a whole number, so this rejects fractions that
            // the range check alone would let through.
            Assert.Equal(MathF.Round(v), v);
            Assert.InRange(v, -50f, 49f);
        }

        foreach (var v in new[] { d.rect.x, d.rect.y, d.rect.width, d.rect.height })
        {
            Assert.Equal(MathF.Round(v), v);
            Assert.InRange(v, 0f, 49f);
        }

        // Seventeen random draws that all come out zero would mean nothing was drawn at all.
        Assert.NotEqual(Vector4.Zero, d.v4 + new Vector4(d.rect.x, d.rect.y, d.rect.width, d.rect.height));
        // Shows that the label was redrawn from the new values. The invariant culture keeps the
        // decimal point whatever the machine's language.
        Assert.Equal("Colour: " + string.Create(CultureInfo.InvariantCulture, $"RGBA({d.colour.r:F3}, {d.colour.g:F3}, {d.colour.b:F3}, {d.colour.a:F3})"), screen.Texts[1]);
    }

    [Fact]
    public void Restore_before_any_save_gives_the_defaults()
    {
        using var screen = new DemoScreen(3);
        // Messing up first matters: Restore then has to overwrite random values, whereas on a new
        // screen most defaults would already be in place.
        screen.Play("1 tapgui " + Mess, "4 tapgui " + Restore);
        var d = screen.Demo;

        Assert.False(d.boolean);
        Assert.Equal(new Colour(0, 0, 0, 0), d.colour);
        Assert.Equal(new Colour32(0, 0, 0, 0), d.colour32);
        Assert.Equal(Vector2.Zero, d.v2);
        Assert.Equal(Vector3.Zero, d.v3);
        Assert.Equal(Vector4.Zero, d.v4);
        Assert.Equal(Quaternion.Identity, d.quat);
        Assert.Equal(new Rect(0, 0, 0, 0), d.rect);
        Assert.Equal("Quaternion: (0.0, 0.0, 0.0, 1.0) (Euler: (0.0, 0.0, 0.0))", screen.Texts[6]);
        // Restoring only reads, so asking for missing keys must not create entries for their
        // defaults.
        Assert.Empty(screen.Store.Entries());
    }

    [Fact]
    public void Save_writes_the_values_and_the_key_field_then_says_True()
    {
        using var screen = new DemoScreen(5);
        Assert.Equal("False", screen.KeyAnswer);

        screen.Play("1 tapgui " + Mess, "4 tapgui " + Save);
        var d = screen.Demo;

        Assert.Equal("True", screen.KeyAnswer);
        // Maps each stored key to its value, so the checks below see the raw entries and not what
        // the typed getters make of them.
        var entries = screen.Store.Entries().ToDictionary(e => e.Key, PrefsWorld.ValueOf);
        Assert.Equal("hi", entries["TestString"]);
        Assert.Equal(0, entries["TestInt"]);
        Assert.Equal(0f, entries["TestFloat"]);
        // A bool is stored as the integer 1 or 0 under a prefixed key.
        Assert.Equal(d.boolean ? 1 : 0, entries["PlayerPrefsPlus:bool:TestBool"]);
        Assert.Equal(d.colour.g, entries["PlayerPrefsPlus:Colour:TestColour-g"]);

        // The byte colour goes through float colour entries, each byte / 255; no Colour32 entries appear.
        Assert.Equal(d.colour32.r / 255f, entries["PlayerPrefsPlus:Colour:TestColour32-r"]);
        Assert.Equal(d.colour32.a / 255f, entries["PlayerPrefsPlus:Colour:TestColour32-a"]);
        Assert.DoesNotContain(entries.Keys, k => k.StartsWith("PlayerPrefsPlus:Colour32:", StringComparison.Ordinal));
        Assert.Equal(d.v3.Z, entries["PlayerPrefsPlus:Vector3:TestVector3-z"]);
        // A rect is stored as a four-part vector in the order x, y, width, height, so its height
        // ends up under the suffix -w.
        Assert.Equal(d.rect.height, entries["PlayerPrefsPlus:Vector4:Rect:TestRect-w"]);
        Assert.True(entries.ContainsKey("PlayerPrefsPlus:Vector3:Quaternion:TestQuaternion-x"));
        // The sum is 3 plain entries, 1 bool, 4 each for the two colours, 2 + 3 + 4 for the
        // vectors, 3 for the rotation and 4 for the rect. A new saved value changes this count.
        Assert.Equal(28, entries.Count);

        // The field asks about any key; typed text replaces the only field.
        screen.Play("1 typegui TestVector4");
        // TestVector4 exists only as prefixed component entries, while TestString is a plain key.
        // Both must answer True, so the lookup covers the typed forms as well as the bare name.
        Assert.Equal("TestVector4", screen.Demo.hasKey);
        Assert.Equal("True", screen.KeyAnswer);
        screen.Play("1 typegui TestNothing");
        Assert.Equal("False", screen.KeyAnswer);
        screen.Play("1 typegui TestString");
        Assert.Equal("True", screen.KeyAnswer);
    }

    [Fact]
    public void Save_mess_and_restore_brings_back_the_saved_values_and_a_rebuilt_rotation()
    {
        using var screen = new DemoScreen(11);
        screen.Play("1 tapgui " + Mess);
        // Taken before saving, as the second mess overwrites the component. The rotation is kept
        // apart because it does not come back with the same components.
        var saved = Snapshot(screen.Demo);
        var rawQuat = screen.Demo.quat;
        // Makes sure the random rotation is not of unit length already. Otherwise the later checks
        // for length 1 and for changed components would prove little.
        Assert.NotEqual(1f, rawQuat.Length(), 0.01f);

        screen.Play("1 tapgui " + Save, "4 tapgui " + Mess);
        // The second mess must really change the values, or the comparison after Restore would
        // pass even if Restore did nothing.
        Assert.NotEqual(saved, Snapshot(screen.Demo));
        screen.Play("1 tapgui " + Restore);
        var d = screen.Demo;

        Assert.Equal(saved, Snapshot(d));

        // The stored rotation comes back as the unit rotation it describes: other components, same turn.
        Assert.Equal(1f, d.quat.Length(), 0.0001f);
        Assert.NotEqual(rawQuat, d.quat);
        // A quaternion and its negative describe the same turn, so the dot product may be near 1
        // or -1 and its absolute value is compared. The limit of 0.9999 allows a difference of
        // about 1.6 degrees.
        Assert.True(
            MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rawQuat), d.quat)) > 0.9999f,
            $"saved {rawQuat}, restored {d.quat}");
    }

    [Fact]
    public void The_scene_dump_lists_the_demo_controls()
    {
        using var screen = new DemoScreen();
        screen.Play("1 typegui TestColour");

        // The dump is made after Play has run its closing frames, so it holds the typed text and
        // the answer that belongs to it.
        using var doc = JsonDocument.Parse(SceneDump.ToJson(screen.Engine));
        var gui = doc.RootElement.GetProperty("gui").EnumerateArray()
            .Select(e => (e.GetProperty("kind").GetString(), e.GetProperty("text").GetString()))
            .ToList();

        Assert.Equal(14, gui.Count);
        // Indexes 0 to 7 are the value labels, so the buttons start at 8.
        Assert.Equal(("button", Mess), gui[8]);
        Assert.Equal(("button", Restore), gui[9]);
        Assert.Equal(("button", Save), gui[10]);
        Assert.Equal(("label", "Type to see if key exists:"), gui[11]);
        Assert.Equal(("field", "TestColour"), gui[12]);
        // Nothing was saved in this test, so the typed key has no entry and the answer is False.
        Assert.Equal(("label", "False"), gui[13]);
        Assert.Contains(doc.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "Demo");
        Assert.Equal("Demo", doc.RootElement.GetProperty("scene").GetString());
    }

    /// <summary>Every value of the screen but the rotation, as one comparable record.</summary>
    private static (bool, Colour, Colour32, Vector2, Vector3, Vector4, Rect) Snapshot(Demo d) =>
        (d.boolean, d.colour, d.colour32, d.v2, d.v3, d.v4, d.rect);
}
