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

    /// <summary>Whether the ad manager was given the banner edge of the current setting.</summary>
    private bool _edgeGiven;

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

    /// <summary>
    /// Sets the holders and the banner's edge when the screen changes between the menu and the rest. The
    /// edge is given to the ad manager once per change (a banner it makes later starts there), so a frame
    /// that changes nothing does no lookup.
    /// </summary>
    private void Place()
    {
        var onMenu = _camera!.Position.X == MenuCameraX;
        if (_placedForMenu != onMenu)
        {
            _placedForMenu = onMenu;
            _edgeGiven = false;
            bannerBottomGame?.SetActive(!onMenu);
            bannerTopMenu?.SetActive(onMenu);
        }

        if (!_edgeGiven && ADManager.Instance(World) is { } manager)
        {
            manager.PlaceBanner(onMenu ? AdPosition.Top : AdPosition.Bottom);
            _edgeGiven = true;
        }
    }
}
