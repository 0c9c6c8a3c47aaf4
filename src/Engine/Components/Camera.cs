using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>
/// An orthographic camera looking along +z. It shows <see cref="orthographicSize"/> × 2 world units of height
/// in its viewport; the viewport is a normalised rectangle of the screen with its origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    public bool isMain;
    public Rect rect = new(0, 0, 1, 1);
    public float depth;
    public Colour backgroundColor = new(0.1f, 0.1f, 0.12f, 1);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Bit i set: objects on layer i are drawn. 0 draws nothing.</summary>
    public int cullingMask = -1;

    public float orthographicSize = 5f;

    /// <summary>The viewport in screen pixels, origin at the top left.</summary>
    public Rect PixelRect(int screenWidth, int screenHeight)
    {
        var w = rect.width * screenWidth;
        var h = rect.height * screenHeight;
        var x = rect.x * screenWidth;
        var y = (1 - rect.y - rect.height) * screenHeight;
        return new Rect(x, y, w, h);
    }

    /// <summary>Pixels per world unit in this camera's viewport.</summary>
    public float PixelsPerUnit(int screenHeight) => rect.height * screenHeight / (2 * orthographicSize);

    public bool ContainsScreenPoint(float x, float y, int screenWidth, int screenHeight)
    {
        var r = PixelRect(screenWidth, screenHeight);
        return x >= r.x && x <= r.x + r.width && y >= r.y && y <= r.y + r.height;
    }

    public Vector3 ScreenToWorld(float sx, float sy, int screenWidth, int screenHeight, float depthFromCamera)
    {
        var r = PixelRect(screenWidth, screenHeight);
        var ppu = PixelsPerUnit(screenHeight);
        var c = gameObject.Position;
        if (ppu <= 0)
        {
            return new Vector3(c.X, c.Y, c.Z + depthFromCamera);
        }

        var wx = c.X + ((sx - (r.x + (r.width / 2))) / ppu);
        var wy = c.Y - ((sy - (r.y + (r.height / 2))) / ppu);
        return new Vector3(wx, wy, c.Z + depthFromCamera);
    }

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var r = PixelRect(screenWidth, screenHeight);
        var ppu = PixelsPerUnit(screenHeight);
        var c = gameObject.Position;
        return new Vector2(r.x + (r.width / 2) + ((world.X - c.X) * ppu), r.y + (r.height / 2) - ((world.Y - c.Y) * ppu));
    }
}
