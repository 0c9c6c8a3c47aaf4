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
        // Shorter than a font's table directory: nothing to read, and no reading past the end.
        if (_data == null || Length < 12)
        {
            return null;
        }

        return Raylib_cs.Raylib.LoadFontData(_data, Length, size, codepoints, count, FontType.Default);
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
