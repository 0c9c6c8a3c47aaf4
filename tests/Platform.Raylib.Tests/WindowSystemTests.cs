/*
 * Checks which X display names lead to a local socket path and which give null.
 */
namespace PicQuiz.Platform.Raylib.Tests;

public sealed class WindowSystemTests
{
    /// <summary>
    /// The display is read as a number, so ":007" gives X7, and the screen in ":12.1" is dropped. A
    /// host name gives null, except "unix".
    /// </summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":12.1", "/tmp/.X11-unix/X12")]
    [InlineData(":007", "/tmp/.X11-unix/X7")]
    [InlineData(":00", "/tmp/.X11-unix/X0")]
    [InlineData("unix:3", "/tmp/.X11-unix/X3")]
    [InlineData("host.example:0", null)]
    [InlineData("localhost:10.0", null)]
    [InlineData(":x", null)]
    [InlineData(":", null)]
    [InlineData(":.0", null)]
    [InlineData(":-1", null)]
    [InlineData(":99999999999", null)]
    [InlineData("wayland-0", null)]
    public void Only_local_x_display_names_are_checked_on_their_socket(string display, string? socket) =>
        Assert.Equal(socket, WindowSystem.LocalSocket(display));
}
