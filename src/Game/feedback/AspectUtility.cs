using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.feedback;

/// <summary>
/// Fits the main camera's viewport to the shape the scene was composed for (10:16 portrait): black bars above
/// and below on a relatively taller screen, left and right on a relatively wider one, the whole screen when the
/// shapes match. A background camera "BackgroundCam" that draws nothing but black fills the bars.
/// </summary>
/// <remarks>
/// A desktop window can change size, so besides the set-up at creation the fitting runs again after every
/// window resize. The pixel properties describe the fitted picture in pixels of the whole screen.
/// </remarks>
public sealed class AspectUtility : Component
{
    public const string BackgroundCameraName = "BackgroundCam";

    public float _wantedAspectRatio = 0.625f;

    /// <summary>The wanted width / height in force, copied from the setting at set-up.</summary>
    [RunValue]
    public float wantedAspectRatio
    {
        get => Run?.wantedAspectRatio ?? 0.625f;
        set => LiveRun.wantedAspectRatio = value;
    }

    /// <summary>The camera being fitted.</summary>
    public Camera? cam
    {
        get => Run?.cam;
        set => LiveRun.cam = value;
    }

    /// <summary>The black background camera, when one exists.</summary>
    public Camera? backgroundCam
    {
        get => Run?.backgroundCam;
        set => LiveRun.backgroundCam = value;
    }

    private Engine? subscribedTo;

    public override void Awake()
    {
        cam = gameObject.GetComponent<Camera>() ?? World.Engine.MainCamera;
        if (cam == null)
        {
            Log.Error("No camera available");
            return;
        }

        wantedAspectRatio = _wantedAspectRatio;
        SetCamera();
        subscribedTo = World.Engine;
        subscribedTo.ScreenResized += OnScreenResized;
    }

    public override void OnDestroy()
    {
        if (subscribedTo != null)
        {
            subscribedTo.ScreenResized -= OnScreenResized;
            subscribedTo = null;
        }
    }

    /// <summary>Fits the viewport of <see cref="cam"/> to the screen and creates or removes the background camera.</summary>
    public void SetCamera()
    {
        var engine = Engine;
        if (engine == null || engine.ScreenHeight <= 0)
        {
            return;
        }

        // The camera copy that a reload brings fits itself and is then removed; fit the surviving one instead.
        if (cam == null || cam.IsDestroyed)
        {
            cam = engine.MainCamera;
            if (cam == null)
            {
                return;
            }
        }

        var current = (float)engine.ScreenWidth / engine.ScreenHeight;
        if (Cut(current) == Cut(wantedAspectRatio))
        {
            cam.rect = new Rect(0, 0, 1, 1);
            if (backgroundCam != null)
            {
                if (!backgroundCam.IsDestroyed)
                {
                    World.Destroy(backgroundCam.gameObject);
                }

                backgroundCam = null;
            }

            return;
        }

        if (current > wantedAspectRatio)
        {
            var inset = 1f - (wantedAspectRatio / current);
            cam.rect = new Rect(inset / 2f, 0, 1f - inset, 1);
        }
        else
        {
            var inset = 1f - (current / wantedAspectRatio);
            cam.rect = new Rect(0, inset / 2f, 1, 1f - inset);
        }

        if (backgroundCam == null || backgroundCam.IsDestroyed)
        {
            var o = engine.CreateObject(BackgroundCameraName);
            backgroundCam = o.AddComponent(new Camera
            {
                depth = int.MinValue,
                clearFlags = CameraClearFlags.SolidColor,
                backgroundColor = new Colour(0, 0, 0, 1),
                cullingMask = 0,
            });
        }
    }

    /// <summary>Height of the fitted picture in pixels.</summary>
    public int screenHeight => (int)(Viewport.height * ScreenH);

    /// <summary>Width of the fitted picture in pixels.</summary>
    public int screenWidth => (int)(Viewport.width * ScreenW);

    /// <summary>Pixels from the screen's left edge to the picture.</summary>
    public int xOffset => (int)(Viewport.x * ScreenW);

    /// <summary>Pixels from the screen's bottom edge to the picture.</summary>
    public int yOffset => (int)(Viewport.y * ScreenH);

    /// <summary>The fitted picture in pixels, from the bottom left of the screen, not truncated.</summary>
    public Rect screenRect
    {
        get
        {
            var v = Viewport;
            return new Rect(v.x * ScreenW, v.y * ScreenH, v.width * ScreenW, v.height * ScreenH);
        }
    }

    /// <summary>The pointer in pixels from the bottom left of the fitted picture.</summary>
    public Vector3 mousePosition
    {
        get
        {
            var input = Engine?.Input;
            if (input == null)
            {
                return Vector3.Zero;
            }

            // The platform counts pointer rows from the top; the viewport counts them from the bottom.
            var fromBottom = ScreenH - input.PointerY;
            return new Vector3(input.PointerX - xOffset, fromBottom - yOffset, 0);
        }
    }

    /// <summary>The pointer of the current interface event (from the top left), kept inside the fitted picture.</summary>
    public Vector2 guiMousePosition
    {
        get
        {
            var input = Engine?.Input;
            if (input == null)
            {
                return Vector2.Zero;
            }

            var v = Viewport;
            var x0 = v.x * ScreenW;
            var y0 = v.y * ScreenH;
            return new Vector2(
                Math.Clamp(input.PointerX, x0, x0 + (v.width * ScreenW)),
                Math.Clamp(input.PointerY, y0, y0 + (v.height * ScreenH)));
        }
    }

    /// <summary>The values of this component's run, or null when it is not in a live scene.</summary>
    private GameRun? Run => Engine is { } engine ? GameRun.Of(engine) : null;

    private GameRun LiveRun => GameRun.Of(World.Engine);

    private Rect Viewport => cam?.rect ?? new Rect(0, 0, 1, 1);

    private float ScreenW => Engine?.ScreenWidth ?? 0;

    private float ScreenH => Engine?.ScreenHeight ?? 0;

    /// <summary>A ratio cut to hundredths, toward zero.</summary>
    private static float Cut(float value) => (int)(value * 100f) / 100f;

    /// <summary>The window changed size: fit this object's camera again (the surviving main camera).</summary>
    private void OnScreenResized()
    {
        var own = gameObject.GetComponent<Camera>();
        if (own != null)
        {
            cam = own;
        }

        SetCamera();
    }
}
