/*
 * Checks switching between window and full screen through the headless backend: a key press fed
 * into one frame toggles the mode, and two more frames run before anything is read. In full screen
 * the camera's viewport must keep the picture's proportions.
 */
using PicQuiz.Platform.Input;

namespace PicQuiz.Game.Tests.Desktop;

public sealed class WindowTests
{
    [Theory]
    [InlineData(Key.F11, false)]
    [InlineData(Key.Enter, true)]
    public void Full_screen_keeps_the_picture_fitted_with_bars(Key key, bool withAlt)
    {
        using var h = new GameHarness();
        h.Step();
        h.Frame(input =>
        {
            if (withAlt)
            {
                input.KeyDown(Key.LeftAlt);
            }

            input.KeyDown(key);
        });
        h.Step(2);
        Assert.True(h.Backend.IsFullscreen);
        Assert.Equal((1920, 1080), (h.Backend.ScreenWidth, h.Backend.ScreenHeight));
        var rect = h.Engine.MainCamera!.rect;
        var wanted = 0.625f;
        // The viewport is a fraction of the screen: 0.625 / (1920 / 1080) = 0.3516 of the width,
        // so inset is 0.6484 and each bar takes 0.3242, about 622 pixels.
        var inset = 1 - (wanted / (1920f / 1080f));
        Assert.Equal(inset / 2, rect.x, 4);
        Assert.Equal(1 - inset, rect.width, 4);
        Assert.Equal(0, rect.y, 4);
        Assert.Equal(1, rect.height, 4);

        // A click on a bar hits nothing.
        Assert.Null(h.Engine.HitTestScreen(20, 540));

        h.Frame(input =>
        {
            input.KeyUp(key);
            input.KeyUp(Key.LeftAlt);
        });
        h.Frame(input => input.KeyDown(Key.F11));
        h.Step(2);
        Assert.False(h.Backend.IsFullscreen);
        Assert.Equal((500, 800), (h.Backend.ScreenWidth, h.Backend.ScreenHeight));
        Assert.Equal(new Platform.Graphics.Rect(0, 0, 1, 1), h.Engine.MainCamera!.rect);
    }
}
