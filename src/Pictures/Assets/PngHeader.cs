using System.Buffers.Binary;

namespace PicQuiz.Platform.Assets;

/// <summary>Reads the size of a PNG file from its header without decoding it.</summary>
public static class PngHeader
{
    /// <summary>The eight bytes every PNG file starts with.</summary>
    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size the header of the PNG file open in <paramref name="stream"/> gives; reads its first 24 bytes.</summary>
    public static (int Width, int Height) ReadSize(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> head = stackalloc byte[24];
        if (stream.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24)
        {
            throw new InvalidDataException("the file is too short for a PNG header");
        }

        return ReadSize(head);
    }

    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> head)
    {
        if (head.Length < 24 || !head[..8].SequenceEqual(Signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("the file does not start with a PNG header");
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (w <= 0 || h <= 0)
        {
            throw new InvalidDataException($"the PNG header gives the size {w}x{h}");
        }

        return (w, h);
    }
}
