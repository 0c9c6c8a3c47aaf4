using System.Runtime.InteropServices;
using SkiaSharp;

namespace PictureMaker;

internal static class Pixels
{
    /// <summary>Copies a surface into straight (non-premultiplied) RGBA8888 bytes, row by row.</summary>
    public static byte[] ReadStraightRgba(SKSurface surface, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[width * height * 4];
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(info, handle.AddrOfPinnedObject(), width * 4, 0, 0))
            {
                throw new InvalidOperationException("could not read back the rendered pixels");
            }
        }
        finally
        {
            handle.Free();
        }

        // Fully transparent pixels carry no colour; zero them so the PNG compresses well.
        for (var i = 0; i < bytes.Length; i += 4)
        {
            if (bytes[i + 3] == 0)
            {
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
            }
        }

        return bytes;
    }
}
