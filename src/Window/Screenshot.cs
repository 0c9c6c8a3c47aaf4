using PicQuiz.Platform.Core;
using PicQuiz.Platform.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Writes a frame to a PNG file at the window's size. The frame is drawn again into an off-screen target and read
/// back from there: after the buffer swap the window's back buffer may hold an older frame.
/// </summary>
/// <remarks>Runs on the window's thread, with the window open, outside raylib's begin and end of drawing.</remarks>
internal static unsafe class Screenshot
{
    /// <summary>Draws the frame with <paramref name="draw"/> and writes it to <paramref name="path"/>; false when it could not be written.</summary>
    public static bool Write(string path, Action draw)
    {
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        var target = RL.LoadRenderTexture(width, height);
        try
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(Color.Black);
            draw();
            RL.EndTextureMode();

            var image = RL.LoadImageFromTexture(target.Texture);
            try
            {
                // Render targets come out bottom row first, and blending leaves partial alpha where the screen is opaque.
                RL.ImageFlipVertical(ref image);
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);

                // Encoded here and written as the data directory's files are: whole, owner-only, never through a
                // link planted at the name (the share picture lives there).
                var png = EncodePng(image);
                if (png == null)
                {
                    return false;
                }

                DataFiles.Write(fullPath, png);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the screenshot {fullPath} could not be written: {ex.Message}");
                return false;
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }

        return File.Exists(fullPath);
    }

    /// <summary>The image as PNG bytes, or null when it could not be encoded.</summary>
    private static byte[]? EncodePng(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (data == null)
        {
            return null;
        }

        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            RL.MemFree(data);
        }
    }
}
