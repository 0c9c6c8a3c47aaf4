/*
 * Checks how the game's 10:16 picture is fitted into windows of other shapes: the main camera's
 * viewport, the pixel offsets and pointer positions derived from it, and the black background
 * camera that exists only while bars show. The scene tests resize or size the window through a
 * GameHarness and read the result through Fit, which looks the component up at each call so that a
 * reload cannot leave a stale reference. The last test builds a bare engine without a camera and
 * catches the error through Sink.
 */
using PicQuiz.Game.feedback;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Screens;

public sealed class AspectUtilityTests
{
    /// <summary>
    /// The target ratio is 0.625. 720 × 1280 is 0.5625, and 0.5625 / 0.625 = 0.9, so the picture
    /// keeps 90% of the height with 5% (64 pixels) above and below. 768 × 1024 is too wide instead,
    /// and keeps 0.625 / 0.75 = 10/12 of the width. Near the target there is a tolerance: 0.6259
    /// still counts as a fit, while 0.6199 gets bars.
    /// </summary>
    public static TheoryData<int, int, float[], bool, int[]> Screens => new()
    {
        // width, height, viewport (x, y, w, h), bars, (xOffset, yOffset, screenWidth, screenHeight)
        { 720, 1280, [0, 0.05f, 1, 0.9f], true, [0, 64, 720, 1152] },
        { 768, 1024, [1f / 12, 0, 10f / 12, 1], true, [64, 0, 640, 1024] },
        { 800, 1280, [0, 0, 1, 1], false, [0, 0, 800, 1280] },
        { 6259, 10000, [0, 0, 1, 1], false, [0, 0, 6259, 10000] },
        { 6199, 10000, [0, 0.00408f, 1, 0.99184f], true, [0, 40, 6199, 9918] },
        { 1600, 900, [0.3242188f, 0, 0.3515625f, 1], true, [518, 0, 562, 900] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void SetCamera_fits_the_viewport_to_ten_by_sixteen(int width, int height, float[] viewport, bool bars, int[] pixels)
    {
        using var h = new GameHarness();
        h.Step();
        h.Backend.Resize(width, height);

        // No step runs after the resize, so the values below come from this direct call and not
        // from the per-frame following.
        Fit(h).SetCamera();

        var rect = h.Component<Camera>("Main Camera").rect;
        Assert.Equal(viewport[0], rect.x, 0.0001f);
        Assert.Equal(viewport[1], rect.y, 0.0001f);
        Assert.Equal(viewport[2], rect.width, 0.0001f);
        Assert.Equal(viewport[3], rect.height, 0.0001f);
        // The integer fields drop the fraction: at 1600 × 900 the offset 518.75 becomes 518 and
        // the width 562.5 becomes 562.
        Assert.Equal(pixels, new[] { Fit(h).xOffset, Fit(h).yOffset, Fit(h).screenWidth, Fit(h).screenHeight });
        // Unlike the integer fields, screenRect keeps the fractions.
        Assert.Equal(new Rect(rect.x * width, rect.y * height, rect.width * width, rect.height * height), Fit(h).screenRect);

        var background = h.Find("BackgroundCam");
        Assert.Equal(bars, background != null);
        if (background != null)
        {
            var cam = background.GetComponent<Camera>()!;
            Assert.Same(cam, Fit(h).backgroundCam);
            // The lowest int as depth puts this camera behind every other one. With an empty
            // culling mask it draws no objects and only clears the window to black.
            Assert.Equal(-2147483648f, cam.depth);
            Assert.Equal(CameraClearFlags.SolidColor, cam.clearFlags);
            Assert.Equal(new Colour(0, 0, 0, 1), cam.backgroundColor);
            Assert.Equal(0, cam.cullingMask);
            Assert.False(cam.isMain);
        }
    }

    [Fact]
    public void The_pointer_is_measured_from_the_bottom_left_of_the_fitted_picture()
    {
        using var h = new GameHarness(width: 720, height: 1280);
        h.Step();

        // The platform counts rows from the top: the picture's bottom-left corner is row 1280 - 64.
        h.Engine.Input.MovePointer(0, 1216);
        Assert.Equal(System.Numerics.Vector3.Zero, Fit(h).mousePosition);
        h.Engine.Input.MovePointer(100, 200);
        // Row 200 from the top is 1280 - 200 = 1080 from the bottom, less the 64-pixel bar gives
        // 1016.
        Assert.Equal(new System.Numerics.Vector3(100, 1016, 0), Fit(h).mousePosition);

        // The gui position keeps rows counted from the top and is clamped to the picture, here
        // columns 0 to 720 and rows 64 to 1216, so a pointer on a bar reads as the nearest edge.
        h.Engine.Input.MovePointer(800, 10);
        var gui = Fit(h).guiMousePosition;
        Assert.Equal(720f, gui.X, 0.001f);
        Assert.Equal(64f, gui.Y, 0.001f);
        h.Engine.Input.MovePointer(-5, 1270);
        gui = Fit(h).guiMousePosition;
        Assert.Equal(0f, gui.X, 0.001f);
        Assert.Equal(1216f, gui.Y, 0.001f);
        h.Engine.Input.MovePointer(300, 500);
        Assert.Equal(new System.Numerics.Vector2(300, 500), Fit(h).guiMousePosition);
    }

    [Fact]
    public void The_fit_follows_the_window_size_through_reloads()
    {
        using var h = new GameHarness(width: 800, height: 1280);
        h.Step();
        Assert.Null(h.Find("BackgroundCam"));

        // From here on only Step is called: the component must notice a new window size by itself.
        h.Backend.Resize(720, 1280);
        h.Step();
        Assert.Equal(new Rect(0, 0.05f, 1, 0.9f).y, h.Component<Camera>("Main Camera").rect.y, 0.0001f);
        Assert.NotNull(h.Find("BackgroundCam"));

        // A reload brings a camera copy that fits itself and goes; the surviving camera keeps following the window.
        Navigation.MoveWithReload(h.World, Navigation.CategoriesX);
        h.Step(2);
        Assert.NotNull(h.Find("BackgroundCam"));
        h.Backend.Resize(768, 1024);
        h.Step();
        var rect = h.Component<Camera>("Main Camera").rect;
        Assert.Equal(1f / 12, rect.x, 0.0001f);
        Assert.Equal(1f, rect.height);

        h.Backend.Resize(1000, 1600);
        h.Step();
        Assert.Equal(new Rect(0, 0, 1, 1), h.Component<Camera>("Main Camera").rect);
        Assert.Null(h.Find("BackgroundCam"));
        // Exactly one NextQuiz may be left, so the reload must not leave a second copy behind.
        Assert.Single(h.Engine.FindObjectsOfType<NextQuiz>());
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(768, 1024)]
    [InlineData(1600, 900)]
    public void A_click_on_a_bar_hits_nothing(int width, int height)
    {
        using var h = new GameHarness(width: width, height: height);
        h.Step();
        var play = h.Get("MENU/buttonPlay");
        var onScreen = h.Engine.WorldToScreen(play.Position);
        var view = h.Component<Camera>("Main Camera").PixelRect(width, height);
        // The later checks need a point that is known to be inside the picture, so this is made
        // sure of first.
        Assert.True(view.Contains(onScreen.X, onScreen.Y));
        Assert.Same(play, h.Engine.HitTestScreen(onScreen.X, onScreen.Y));

        // A hit area far larger than the view: a point on a bar would land in it if it were mapped past the viewport.
        var wide = h.Engine.CreateObject("Wide");
        wide.Position = new System.Numerics.Vector3(Navigation.MenuX, 0, -5);
        wide.AddComponent(new HitArea { size = new System.Numerics.Vector2(40, 40) });
        // Picks the middle of the left or the top bar and keeps the button's coordinate on the
        // other axis. At 720 × 1280 the top bar is 64 pixels high, so the point is on row 32.
        var barX = view.x > 0 ? view.x / 2 : onScreen.X;
        var barY = view.y > 0 ? view.y / 2 : onScreen.Y;
        var beyond = h.Engine.ScreenToWorld(barX, barY);
        // The world point does lie inside the wide area, so the null from HitTestScreen below can
        // only come from the viewport check and not from a plain miss.
        Assert.Same(wide, h.Engine.HitTest(new System.Numerics.Vector2(beyond.X, beyond.Y)));
        Assert.Same(wide, h.Engine.HitTestScreen(onScreen.X, onScreen.Y));
        Assert.Null(h.Engine.HitTestScreen(barX, barY));

        // A release on the bar reaches no tap handler: the open picker stays open.
        h.Engine.Destroy(wide);
        // With the picker open, a tap on the dimming background would close it, so a release that
        // slipped through would show.
        h.Tap("LanguagesContainer");
        h.Frame(input => input.PrimaryDown(barX, barY));
        h.Frame(input => input.PrimaryUp(barX, barY));
        Assert.True(h.Component<Menu>("MENU").ShowLanguageButtons);
    }

    [Fact]
    public void Without_a_camera_the_set_up_logs_an_error()
    {
        var lines = new List<string>();
        var sink = new Sink(lines);
        using var run = LogRun.Begin();
        // Sinks are registered on the static Log, so the finally block must remove this one or it
        // would go on collecting lines from later tests.
        Log.AddSink(sink);
        try
        {
            using var backend = new HeadlessBackend(720, 1280);
            using var store = new MemoryPreferenceStore();
            using var engine = new Engine(backend, store);
            var o = engine.CreateObject("Lonely");
            // Adding the component is enough to run its set-up; the error is expected without a
            // step.
            o.AddComponent<AspectUtility>();
            Assert.Contains("No camera available", lines);
            Assert.Null(GameRun.Of(engine).cam);
            Assert.Null(engine.Find("BackgroundCam"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>The screen fitting of the harness's scene.</summary>
    private static AspectUtility Fit(GameHarness h) => h.Engine.FindObjectOfType<AspectUtility>()!;

    /// <summary>
    /// Keeps error lines only, so the message counts only if it was logged at that level.
    /// </summary>
    private sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                lines.Add(text);
            }
        }
    }
}
