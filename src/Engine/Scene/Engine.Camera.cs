using System.Numerics;
using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Scene;

/// <summary>The main camera, conversions between screen and world points, and hit testing.</summary>
public sealed partial class Engine
{
    private readonly List<Camera> _cameras = [];

    /// <summary>
    /// The cameras made in this engine, in creation order, dropped with the other lists at the end of the frame
    /// they are destroyed in: the few components the main camera and the draw list are looked up in every frame,
    /// instead of all of them.
    /// </summary>
    internal List<Camera> Cameras => _cameras;

    /// <summary>The main camera: the first live camera marked main, else the camera of "Main Camera".</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var cam in _cameras)
            {
                if (!cam.IsDestroyed && cam.gameObject.ActiveInHierarchy)
                {
                    if (cam.isMain)
                    {
                        return cam;
                    }

                    if (fallback == null && cam.gameObject.Name == "Main Camera")
                    {
                        fallback = cam;
                    }
                }
            }

            return fallback;
        }
    }

    /// <summary>Turns a screen point (pixels, origin top left) into a world point at the given depth in front of the main camera.</summary>
    public Vector3 ScreenToWorld(float screenX, float screenY, float depth = 10f)
    {
        var cam = MainCamera;
        if (cam == null)
        {
            return new Vector3(screenX, screenY, depth);
        }

        return cam.ScreenToWorld(screenX, screenY, ScreenWidth, ScreenHeight, depth);
    }

    /// <summary>Turns a world point into a screen point (pixels, origin top left) through the main camera.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = MainCamera;
        return cam == null ? new Vector2(world.X, world.Y) : cam.WorldToScreen(world, ScreenWidth, ScreenHeight);
    }

    /// <summary>
    /// A zero-length ray at a world point: the object whose switched-on hit area (or pressable canvas button)
    /// holds the point. Where several do, the one nearest the camera (lowest z) wins; on equal z the one drawn last.
    /// </summary>
    public SceneObject? HitTest(Vector2 worldPoint) => HitTesting.Hit(this, worldPoint);

    /// <summary>Hit test at a screen point, through the main camera; points on the bars outside the viewport hit nothing.</summary>
    public SceneObject? HitTestScreen(float screenX, float screenY)
    {
        var cam = MainCamera;
        if (cam == null || !cam.ContainsScreenPoint(screenX, screenY, ScreenWidth, ScreenHeight))
        {
            return null;
        }

        var w = ScreenToWorld(screenX, screenY);
        return HitTest(new Vector2(w.X, w.Y));
    }
}
