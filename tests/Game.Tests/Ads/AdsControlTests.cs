/*
 * Checks how the banner control picks between the two holders under the camera, and what the
 * shipped ad scene file contains. The holder tests build a bare engine with no scene, place a
 * camera by hand and add the control, which does its work as soon as it is added. The scene file
 * test instead loads the real asset from the repository and looks at its components without
 * running them.
 */
using System.Numerics;
using PicQuiz.Game.ads;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Ads;

public sealed class AdsControlTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly MemoryPreferenceStore _store = new();
    private readonly Engine _engine;

    public AdsControlTests()
    {
        Log.ToStandardError = false;
        _engine = new Engine(_backend, _store, 1);
    }

    public void Dispose()
    {
        // The engine goes first because it was built on the store and the backend.
        _engine.Dispose();
        _store.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// The menu is recognised by one exact position: -31.99 is already the game, and so is -64, so
    /// neither a range nor a "left of" check would pass.
    /// </summary>
    [Theory]
    [InlineData(-32f, true)]
    [InlineData(0f, false)]
    [InlineData(-31.99f, false)]
    [InlineData(32f, false)]
    [InlineData(-64f, false)]
    public void The_top_holder_shows_on_the_menu_and_the_bottom_one_everywhere_else(float cameraX, bool onMenu)
    {
        var (top, bottom) = MakeCamera(cameraX, withTop: true, withBottom: true);
        // Both holders start in the wrong state, so the control has to switch each of them; one
        // that it left alone would fail.
        top!.SetActive(!onMenu);
        bottom!.SetActive(onMenu);

        var control = _engine.CreateObject("AdsControl").AddComponent<AdsControl>();

        Assert.Same(top, control.bannerTopMenu);
        Assert.Same(bottom, control.bannerBottomGame);
        Assert.Equal(onMenu, top.ActiveSelf);
        Assert.Equal(!onMenu, bottom.ActiveSelf);
    }

    /// <summary>
    /// The camera stands at the menu in all three rows, so a top holder must end up on and a bottom
    /// one off, whichever of them exists.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_holder_that_is_missing_is_skipped(bool withTop, bool withBottom)
    {
        var failures = 0;
        _engine.StepFailed += _ => failures++;
        var (top, bottom) = MakeCamera(-32f, withTop, withBottom);
        top?.SetActive(false);
        bottom?.SetActive(true);

        var control = _engine.CreateObject("AdsControl").AddComponent<AdsControl>();
        // The control has already run when it was added; this frame also brings out failures that
        // would only appear in a later step.
        _engine.RunFrame();

        Assert.Equal(0, failures);
        // For a missing holder both sides are null, so this also checks that the control's field
        // stays null.
        Assert.Same(top, control.bannerTopMenu);
        Assert.Same(bottom, control.bannerBottomGame);
        Assert.True(top == null || top.ActiveSelf, "the top holder was not switched on");
        Assert.True(bottom == null || !bottom.ActiveSelf, "the bottom holder was not switched off");
    }

    /// <summary>
    /// With no camera object there is nowhere to look for holders; the control must leave both
    /// fields null and raise no failure.
    /// </summary>
    [Fact]
    public void Without_a_camera_nothing_happens()
    {
        var failures = 0;
        _engine.StepFailed += _ => failures++;

        var control = _engine.CreateObject("AdsControl").AddComponent<AdsControl>();

        Assert.Equal(0, failures);
        Assert.Null(control.bannerTopMenu);
        Assert.Null(control.bannerBottomGame);
    }

    [Fact]
    public void The_scene_file_holds_the_manager_the_interstitial_controller_and_the_banner_control()
    {
        // The scene file refers to components from the game's assembly, so they have to be
        // registered before it is loaded.
        SceneLoader.RegisterComponents(typeof(ADManager).Assembly);
        var scene = new SceneLoader(new AssetStore(AssetsFolder())).Load("scenes/objects/ads.jsonc");

        var components = scene.Roots.SelectMany(r => r.Components).ToList();
        var manager = Assert.Single(components.OfType<ADManager>());
        var control = Assert.Single(components.OfType<AdsInterstitialControl>());
        Assert.Single(components.OfType<AdsControl>());
        Assert.Equal(ADManager.BannerPositionEnum.Bottom, manager.BannerPosition);
        Assert.Equal(2, control.showInterstitialEach);
        // No root has children, so the component list gathered above, which looks at roots only,
        // covers the whole file.
        Assert.All(scene.Roots, r => Assert.Empty(r.Children));
    }

    /// <summary>
    /// Builds an object with the camera's name and position but no camera component, which is
    /// enough for the control. A holder that is not wanted comes back as null.
    /// </summary>
    private (SceneObject? Top, SceneObject? Bottom) MakeCamera(float x, bool withTop, bool withBottom)
    {
        var camera = _engine.CreateObject("Main Camera");
        camera.Position = new Vector3(x, 0, -10);
        SceneObject? top = null, bottom = null;
        if (withTop)
        {
            top = _engine.CreateObject("ADS-BANNER-TOP");
            top.SetParent(camera, keepWorldPosition: false);
        }

        if (withBottom)
        {
            bottom = _engine.CreateObject("ADS-BANNER-BOTTOM");
            bottom.SetParent(camera, keepWorldPosition: false);
        }

        return (top, bottom);
    }

    private static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder until it meets the solution file. Going past the
        // drive's root leaves null, which the return line turns into a clear error.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PicQuiz.sln")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository root above the test folder"), "assets");
    }
}
