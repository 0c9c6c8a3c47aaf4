/*
 * Checks the sizes WindowFit gives a window: ToMonitor when the monitor's size is known, Opening
 * before that.
 */
using PicQuiz.Platform.Raylib;

namespace PicQuiz.Platform.Raylib.Tests;

public sealed class WindowFitTests
{
    /// <summary>
    /// Width and height are limited separately, so a 16384 square becomes 1280 by 1024 and does not
    /// keep its shape. A monitor of 0 by 0 must count as unknown and not shrink the window to
    /// nothing, and int.MaxValue must not overflow on the way.
    /// </summary>
    [Theory]
    [InlineData(500, 800, 1280, 1024, 500, 800)]
    [InlineData(16384, 16384, 1280, 1024, 1280, 1024)]
    [InlineData(100000, 100000, 1920, 1080, 1920, 1080)]
    [InlineData(int.MaxValue, int.MaxValue, 1920, 1080, 1920, 1080)]
    [InlineData(100, 100, 1920, 1080, RaylibOptions.MinimumWidth, RaylibOptions.MinimumHeight)]
    [InlineData(1, 1, 1920, 1080, RaylibOptions.MinimumWidth, RaylibOptions.MinimumHeight)]
    [InlineData(500, 800, 300, 400, 300, 400)]
    [InlineData(16384, 16384, 0, 0, WindowFit.LargestBeforeMonitor, WindowFit.LargestBeforeMonitor)]
    public void A_window_is_kept_within_its_monitor_and_above_the_minimum(int w, int h, int monitorW, int monitorH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), WindowFit.ToMonitor(w, h, monitorW, monitorH));

    /// <summary>
    /// With no monitor to go by, both limits are constants.
    /// </summary>
    [Theory]
    [InlineData(500, 800, 500, 800)]
    [InlineData(16384, 16384, WindowFit.LargestBeforeMonitor, WindowFit.LargestBeforeMonitor)]
    [InlineData(16, 16, RaylibOptions.MinimumWidth, RaylibOptions.MinimumHeight)]
    public void A_window_opens_no_larger_than_can_be_afforded_before_its_monitor_is_known(int w, int h, int openW, int openH) =>
        Assert.Equal((openW, openH), WindowFit.Opening(w, h));
}
