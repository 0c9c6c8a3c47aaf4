using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>
/// Picks the banner holder under the main camera for the screen it looks at: the top one on the menu
/// (camera at x = -32), the bottom one everywhere else, and puts the banner on that holder's edge. Runs with
/// every scene load and again whenever the camera moves to or from the menu without a reload (the category
/// list's way back), so the menu looks the same however it is reached.
/// </summary>
public sealed class AdsControl : Component
{
    /// <summary>The camera's x while it looks at the menu.</summary>
    public const float MenuCameraX = -32f;

    public SceneObject? bannerTopMenu;
    public SceneObject? bannerBottomGame;

    private SceneObject? _camera;

    /// <summary>Whether the holders were last set for the menu; null before the first setting.</summary>
    private bool? _placedForMenu;

    public override void Awake()
    {
        _camera = World.Find("Main Camera");
        if (_camera == null)
        {
            return;
        }

        bannerTopMenu = _camera.Find("ADS-BANNER-TOP");
        bannerBottomGame = _camera.Find("ADS-BANNER-BOTTOM");
        Place();
    }

    public override void Update()
    {
        if (_camera is { IsLive: true })
        {
            Place();
        }
    }

    private void Place()
    {
        var onMenu = _camera!.Position.X == MenuCameraX;
        var manager = ADManager.Instance(World);
        manager?.PlaceBanner(onMenu ? AdPosition.Top : AdPosition.Bottom);
        if (_placedForMenu == onMenu)
        {
            return;
        }

        _placedForMenu = onMenu;
        bannerBottomGame?.SetActive(!onMenu);
        bannerTopMenu?.SetActive(onMenu);
    }
}
