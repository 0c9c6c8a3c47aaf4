using System.Globalization;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using SkiaSharp;

namespace PicQuiz;

/// <summary>
/// Turns a picture file of any usual kind (PNG, JPEG, WebP, GIF, BMP) into a PNG of the game's picture size:
/// the whole picture fitted into the square, centred, with a clear border where its shape is not square, and
/// turned upright as the camera recorded it. Only the pack command uses it: the game reads nothing but PNG.
/// </summary>
/// <remarks>
/// The size and the kind of a file are checked from its header before any pixel is decoded, so a file that
/// claims an enormous size is refused without the memory it claims; a JPEG or WebP is decoded at a reduced
/// size where the format allows.
/// </remarks>
internal static class PackPictures
{
    /// <summary>The side of the game's pictures, in pixels.</summary>
    public const int Size = 256;

    /// <summary>Largest picture side taken, in pixels.</summary>
    public const int MaxSide = 8000;

    /// <summary>Largest picture file taken, in bytes.</summary>
    public const long MaxBytes = 50L * 1024 * 1024;

    private static readonly SKEncodedImageFormat[] Taken = [SKEncodedImageFormat.Png, SKEncodedImageFormat.Jpeg, SKEncodedImageFormat.Webp, SKEncodedImageFormat.Gif, SKEncodedImageFormat.Bmp];

    private const string TakenText = "PNG, JPEG, WebP, GIF or BMP";

    /// <summary>File kinds of pictures that are not read: a phone's HEIC photos, a scanner's TIFF, and the like.</summary>
    private static readonly HashSet<string> OtherPictureKinds = new([".tif", ".tiff", ".heic", ".heif", ".avif", ".jxl", ".jp2", ".svg", ".psd", ".raw", ".dng", ".cr2", ".nef", ".arw", ".ico"], StringComparer.OrdinalIgnoreCase);

    /// <summary>"TIFF" or "HEIF" when the file starts as such a picture does, whatever its name; else null.</summary>
    private static string? KindFromHeader(string path)
    {
        try
        {
            using var file = SafeFileOpen.OpenRead(path, followLinks: false);
            Span<byte> head = stackalloc byte[12];
            var n = file.ReadAtLeast(head, 12, throwOnEndOfStream: false);
            return n >= 4 && (head[..4].SequenceEqual("II*\0"u8) || head[..4].SequenceEqual("MM\0*"u8)) ? "TIFF"
                : n == 12 && head.Slice(4, 4).SequenceEqual("ftyp"u8) ? "HEIF"
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The picture as a PNG file's bytes, <see cref="Size"/> pixels a side.</summary>
    /// <exception cref="PictureRefusedException">The file is not a picture of a kind taken, is too large or is damaged.</exception>
    public static byte[] MakePng(string path)
    {
        // A pipe or a device reads as empty too: its reading could wait forever.
        var length = new FileInfo(path).Length;
        if (length == 0)
        {
            throw new PictureRefusedException("the file is empty");
        }

        if (length > MaxBytes)
        {
            throw new PictureRefusedException($"the file is larger than {MaxBytes / (1024 * 1024)} MB");
        }

        // Opened without waiting: a pipe or a device put among the pictures is skipped unread.
        using var stream = SafeFileOpen.OpenRead(path, followLinks: false);
        using var codec = SKCodec.Create(stream, out _);
        if (codec == null)
        {
            var kind = OtherPictureKinds.Contains(Path.GetExtension(path)) ? Path.GetExtension(path).TrimStart('.').ToUpperInvariant() : KindFromHeader(path);
            throw new PictureRefusedException(kind != null ? $"a {kind} picture, not a picture we can read ({TakenText})" : $"not a picture ({TakenText})");
        }

        if (!Taken.Contains(codec.EncodedFormat))
        {
            throw new PictureRefusedException($"a {codec.EncodedFormat} picture, not a picture we can read ({TakenText})");
        }

        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            throw new PictureRefusedException($"{Num(w)}x{Num(h)} pixels, larger than {Num(MaxSide)} on a side");
        }

        // Decoded at about twice the size it is drawn at, where the format can do that while decoding.
        var wanted = Math.Min(1f, 2f * Size / Math.Max(w, h));
        var scaled = codec.GetScaledDimensions(wanted);
        if (scaled.Width <= 0 || scaled.Height <= 0 || scaled.Width > w || scaled.Height > h)
        {
            scaled = new SKSizeI(w, h);
        }

        var info = new SKImageInfo(scaled.Width, scaled.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new PictureRefusedException($"the picture cannot be decoded ({result})");
        }

        return PngDecoder.EncodeRgba(Size, Size, Fit(bitmap, codec.EncodedOrigin));
    }

    /// <summary>The bitmap drawn upright and fitted into the square, as unpremultiplied RGBA rows from the top.</summary>
    private static byte[] Fit(SKBitmap bitmap, SKEncodedOrigin origin)
    {
        var sideways = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var (uprightW, uprightH) = sideways ? (bitmap.Height, bitmap.Width) : (bitmap.Width, bitmap.Height);
        var scale = (float)Size / Math.Max(uprightW, uprightH);

        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new PictureRefusedException("no room to draw the picture");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(Size / 2f, Size / 2f);
        switch (origin)
        {
            case SKEncodedOrigin.TopRight:
                canvas.Scale(-1, 1);
                break;
            case SKEncodedOrigin.BottomRight:
                canvas.RotateDegrees(180);
                break;
            case SKEncodedOrigin.BottomLeft:
                canvas.Scale(1, -1);
                break;
            case SKEncodedOrigin.LeftTop:
                canvas.RotateDegrees(90);
                canvas.Scale(1, -1);
                break;
            case SKEncodedOrigin.RightTop:
                canvas.RotateDegrees(90);
                break;
            case SKEncodedOrigin.RightBottom:
                canvas.RotateDegrees(90);
                canvas.Scale(-1, 1);
                break;
            case SKEncodedOrigin.LeftBottom:
                canvas.RotateDegrees(270);
                break;
        }

        canvas.Scale(scale);
        using var image = SKImage.FromBitmap(bitmap);
        using var paint = new SKPaint();
        canvas.DrawImage(image, -bitmap.Width / 2f, -bitmap.Height / 2f, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        canvas.Flush();

        var unpremul = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var pixels = new SKBitmap(unpremul);
        if (!surface.ReadPixels(unpremul, pixels.GetPixels(), unpremul.RowBytes, 0, 0))
        {
            throw new PictureRefusedException("the drawn picture cannot be read back");
        }

        var rgba = pixels.GetPixelSpan().ToArray();
        return rgba;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
