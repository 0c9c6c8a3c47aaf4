using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>The TrueType file's bytes, copied once into native memory so each rasterisation can hand raylib a pointer.</summary>
internal sealed unsafe class TrueTypeFile : IDisposable
{
    private byte* _data;

    public TrueTypeFile(byte[] bytes)
    {
        Length = bytes.Length;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(_data, bytes.Length));
    }

    public int Length { get; }

    /// <summary>
    /// Rasterises <paramref name="count"/> codepoints at <paramref name="size"/> pixels; the result is freed with
    /// <see cref="Raylib_cs.Raylib.UnloadFontData"/>. Null when the bytes are not a font stb_truetype can read.
    /// </summary>
    public GlyphInfo* Rasterise(int size, int* codepoints, int count)
    {
        if (_data == null || !HoldsItsTables(new ReadOnlySpan<byte>(_data, Length)))
        {
            return null;
        }

        return Raylib_cs.Raylib.LoadFontData(_data, Length, size, codepoints, count, FontType.Default);
    }

    /// <summary>
    /// Whether <paramref name="font"/> starts as a font file does and its table directory and every table it
    /// lists lie within it. stb_truetype trusts every offset it reads: bytes that are not a font would send it
    /// reading far past their end.
    /// </summary>
    internal static bool HoldsItsTables(ReadOnlySpan<byte> font)
    {
        const int Directory = 12;
        const int Record = 16;
        if (font.Length < Directory)
        {
            return false;
        }

        // TrueType ("\0\1\0\0", "true", "1\0\0\0"), OpenType ("OTTO") and PostScript Type 1 ("typ1") outlines.
        if (BinaryPrimitives.ReadUInt32BigEndian(font) is not (0x00010000 or 0x74727565 or 0x31000000 or 0x4F54544F or 0x74797031))
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || Directory + ((long)tables * Record) > font.Length)
        {
            return false;
        }

        for (var i = 0; i < tables; i++)
        {
            var record = font.Slice(Directory + (i * Record), Record);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length)
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }
}
