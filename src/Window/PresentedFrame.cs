using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// A copy of the last presented frame's commands, with the pixel version each command's texture had then: a
/// screenshot redraws exactly that frame off screen, and a frame whose commands would draw the same is not
/// presented again.
/// </summary>
internal sealed class PresentedFrame
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int[] _versions = new int[256];
    private int _count;

    /// <summary>The commands last kept.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);

    /// <summary>Keeps <paramref name="items"/> as the presented frame.</summary>
    public void Keep(ReadOnlySpan<DrawCommand> items)
    {
        if (_commands.Length < items.Length)
        {
            var size = Math.Max(items.Length, _commands.Length * 2);
            _commands = new DrawCommand[size];
            _versions = new int[size];
        }

        // Cleared first so that no texture or text of a longer earlier frame is kept alive.
        Array.Clear(_commands, 0, _count);
        items.CopyTo(_commands);
        _count = items.Length;
        for (var i = 0; i < items.Length; i++)
        {
            _versions[i] = items[i].Texture?.Version ?? 0;
        }
    }

    /// <summary>
    /// True when <paramref name="items"/> draw exactly what the kept frame drew: the same commands in the same
    /// order, the same texture objects with the same pixels (none of them released since).
    /// </summary>
    public bool DrawsTheSame(ReadOnlySpan<DrawCommand> items)
    {
        if (items.Length != _count)
        {
            return false;
        }

        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var a = ref items[i];
            ref readonly var b = ref _commands[i];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Texture, b.Texture) || a.Source != b.Source || a.Dest != b.Dest
                || !SameBits(a.Rotation, b.Rotation) || a.Tint != b.Tint || !SameBits(a.FontSize, b.FontSize) || a.Align != b.Align
                || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)
                || (a.Texture != null && (a.Texture.IsReleased || a.Texture.Version != _versions[i])))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
