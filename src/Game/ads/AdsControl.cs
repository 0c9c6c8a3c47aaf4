using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>
/// Picks the banner holder under the main camera for the screen it looks at: the top one on the menu
/// (camera at x = -32), the bottom one everywhere else. Runs with every scene load.
/// </summary>
public sealed class AdsControl : Component
{
    /// <summary>The camera's x while it looks at the menu.</summary>
    public const float MenuCameraX = -32f;

    public SceneObject? bannerTopMenu;
    public SceneObject? bannerBottomGame;

    public override void Awake()
    {
        var camera = World.Find("Main Camera");
        if (camera == null)
        {
            return;
        }

        bannerTopMenu = camera.Find("ADS-BANNER-TOP");
        bannerBottomGame = camera.Find("ADS-BANNER-BOTTOM");
        var onMenu = camera.Position.X == MenuCameraX;
        bannerBottomGame?.SetActive(!onMenu);
        bannerTopMenu?.SetActive(onMenu);
    }
}
