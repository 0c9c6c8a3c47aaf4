namespace PicQuiz.Platform.Graphics;

/// <summary>The frame's draw commands in drawing order. Reused from frame to frame.</summary>
public sealed class RenderList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    /// <summary>A command already added, to adjust in place.</summary>
    public ref DrawCommand ItemAt(int index)
    {
        if ((uint)index >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return ref _items[index];
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = command;
    }
}
