namespace PicQuiz.Platform.Graphics;

/// <summary>
/// A part of a texture drawn as one picture. <see cref="rect"/> and <see cref="textureRect"/> are in texture
/// pixels with the origin at the bottom left; for an unpacked sprite both cover the whole texture.
/// </summary>
/// <remarks>
/// A sprite made from an asset file knows its size from the file header and decodes its pixels only
/// when <see cref="texture"/> is first read, so a scene can name many pictures without loading them.
/// Sprites of pictures can be made and read on any thread; the engine's own use is on its thread.
/// </remarks>
public sealed class Sprite
{
    private readonly object? _loadGate;
    private Func<Texture>? _loader;
    private Texture? _texture;

    public Sprite(Texture texture, Rect rect, string name = "")
    {
        _texture = texture;
        this.rect = rect;
        textureRect = rect;
        this.name = name;
    }

    public Sprite(Texture texture, string name = "")
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), name)
    {
    }

    /// <summary>A sprite over a whole texture that is loaded on first use.</summary>
    public Sprite(int width, int height, Func<Texture> loader, string name)
    {
        _loader = loader;
        _loadGate = new object();
        rect = new Rect(0, 0, width, height);
        textureRect = rect;
        this.name = name;
    }

    /// <summary>A sprite over part of another sprite's texture.</summary>
    public Sprite(Sprite sheet, Rect rect, string name)
    {
        _loader = () => sheet.texture;
        _loadGate = new object();
        this.rect = rect;
        textureRect = rect;
        this.name = name;
    }

    /// <summary>
    /// The pixels, decoded on first read. Safe to read from several threads at once (a worker may be decoding
    /// ahead while the main loop draws): the loader runs once and every reader gets its texture.
    /// </summary>
    public Texture texture => Volatile.Read(ref _texture) ?? Load();

    /// <summary>True once the pixels are in memory.</summary>
    public bool IsLoaded => Volatile.Read(ref _texture) != null;

    private Texture Load()
    {
        lock (_loadGate!)
        {
            if (_texture == null)
            {
                // The loader is kept: a picture the asset cache lets go of is decoded again on its next use.
                Volatile.Write(ref _texture, _loader!());
            }

            return _texture;
        }
    }

    /// <summary>
    /// Lets go of the texture, if it is still <paramref name="texture"/>, so the next read loads it anew; for
    /// the asset cache, which keeps its pictures within a byte budget. A sprite made over a texture keeps it.
    /// </summary>
    public void Unload(Texture texture)
    {
        if (_loadGate == null)
        {
            return;
        }

        lock (_loadGate)
        {
            if (ReferenceEquals(_texture, texture))
            {
                Volatile.Write(ref _texture, null);
            }
        }
    }

    public Rect rect { get; }

    public Rect textureRect { get; }

    public string name { get; }

    public override string ToString() => name;
}
