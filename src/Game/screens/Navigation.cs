using System.Numerics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.screens;

/// <summary>
/// The two ways between screens: a move with reload (camera, then a reload of the scene after this
/// frame's steps) and a move without reload (camera only). Regions lie side by side on the x axis.
/// </summary>
public static class Navigation
{
    public const float PuzzleX = 0f;
    public const float LevelsX = -11f;
    public const float CategoriesX = -22f;
    public const float MenuX = -32f;

    /// <summary>Places "Main Camera" at (x, 0, -10) and asks for the scene to be reloaded; without a camera nothing happens.</summary>
    public static void MoveWithReload(World world, float x)
    {
        var camera = world.Find("Main Camera");
        if (camera == null)
        {
            return;
        }

        camera.Position = new Vector3(x, 0, -10);
        world.ReloadScene(world.SceneName);
    }

    /// <summary>Places "Main Camera" at (x, 0, -10); nothing is rebuilt.</summary>
    public static void MoveWithoutReload(World world, float x)
    {
        var camera = world.Find("Main Camera");
        if (camera != null)
        {
            camera.Position = new Vector3(x, 0, -10);
        }
    }

    /// <summary>The camera's x, or NaN without a camera.</summary>
    public static float CameraX(World world) => world.Find("Main Camera")?.Position.X ?? float.NaN;
}
