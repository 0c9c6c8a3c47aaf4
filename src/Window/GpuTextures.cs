using System.Runtime.InteropServices;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The window's GPU copies of textures: made when a frame first draws a picture or its pixels changed, from the
/// level of its mip chain the frame's draws need, and unloaded when the picture is released or evicted (heard
/// here, and only here) or the window closes.
/// </summary>
/// <remarks>
/// Used on the window's thread, between frames and while a frame is drawn; only the release of a texture may be
/// heard from elsewhere. A copy is unloaded either at once (a released texture, before the frame that would
/// have drawn it) or once the frame that may still draw from it has ended (<see cref="UnloadReplaced"/>).
/// </remarks>
internal sealed unsafe class GpuTextures : IDisposable
{
    // The quarter to spare of a roomy level (see Levels): a copy made for a larger draw gives way to the smaller
    // one kept beside it once the picture is drawn this much smaller than the smaller copy's halving.
    private const float RoomyMargin = 1.25f;

    private readonly object _releasedGate = new();
    private readonly List<Texture> _released = [];
    private readonly List<Texture> _releasing = [];

    // GPU copies replaced during a frame: raylib may still draw from them until the frame ends.
    private readonly List<Texture2D> _unloadAfterFrame = [];

    // The levels each texture drawn in the frame under way needs, the smallest over its draws (see Levels).
    private readonly Dictionary<Texture, (int Needed, int Roomy)> _frameLevels = [];
    private readonly HashSet<Texture> _uploaded = [];

    // Set when an upload let go of a picture's pixels, until a still frame gives their memory back.
    private bool _pixelsLetGo;

    /// <summary>
    /// Notes for each texture the frame draws the levels it needs (see <see cref="Levels"/>), the smallest over
    /// all its draws, so that every draw of a texture in one frame uses the same copy. Called before a frame's
    /// draws; <paramref name="fullSizeUploads"/> uploads every picture whole.
    /// </summary>
    public void GatherLevels(ReadOnlySpan<DrawCommand> items, bool fullSizeUploads)
    {
        _frameLevels.Clear();
        foreach (ref readonly var cmd in items)
        {
            if (cmd.Kind != DrawKind.Quad || cmd.Texture is null)
            {
                continue;
            }

            var levels = Levels(in cmd, fullSizeUploads);
            ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(_frameLevels, cmd.Texture, out var seen);
            known = seen ? (Math.Min(known.Needed, levels.Needed), Math.Min(known.Roomy, levels.Roomy)) : levels;
        }
    }

    /// <summary>
    /// The window's copy of <paramref name="texture"/> for this frame's draws of it (see <see cref="GatherLevels"/>);
    /// <paramref name="baseLevel"/> is the level of the mip chain the copy starts at. The copy is made now when
    /// there is none or the pixels changed, and made again from a smaller level when the frame draws the picture
    /// larger than the copy serves; the copy it replaces is then kept beside it, and taken back once the frame
    /// draws the picture well smaller again (a picture shown large in a puzzle and back in its grid), so the
    /// window holds the large copy only while it is drawn large. False when there is no copy to draw from.
    /// </summary>
    public bool TryGet(Texture texture, out Texture2D gpu, out int baseLevel)
    {
        baseLevel = 0;
        if (texture.IsReleased)
        {
            gpu = default;
            return false;
        }

        var (needed, roomy) = _frameLevels.TryGetValue(texture, out var levels) ? levels : (0, 0);
        if (texture.BackendHandle is GpuTexture handle && handle.Owner == this)
        {
            // Replaced copies may still be drawn from in this frame: they are unloaded once it ends.
            if (texture.BackendVersion != texture.Version)
            {
                var fresh = Upload(texture, needed, out var freshLevel, out var took);
                if (fresh.Id != 0)
                {
                    Unload(handle, afterFrame: true);
                    handle = new GpuTexture(this, fresh, freshLevel, null);
                    texture.BackendHandle = handle;
                    _pixelsLetGo |= took;
                }

                texture.BackendVersion = texture.Version;
            }
            else if (handle.BaseLevel > needed)
            {
                var fresh = Upload(texture, needed, out var freshLevel, out var took);
                if (fresh.Id != 0)
                {
                    if (handle.Smaller is { } older)
                    {
                        _unloadAfterFrame.Add(older.Texture);
                    }

                    handle = new GpuTexture(this, fresh, freshLevel, new GpuTexture(this, handle.Texture, handle.BaseLevel, null));
                    texture.BackendHandle = handle;
                    _pixelsLetGo |= took | PictureUploads.Uploaded(texture);
                }
            }
            else if (handle.Smaller is { } smaller && smaller.BaseLevel <= roomy)
            {
                _unloadAfterFrame.Add(handle.Texture);
                handle = smaller;
                texture.BackendHandle = handle;
            }

            gpu = handle.Texture;
            baseLevel = handle.BaseLevel;
            return true;
        }

        gpu = Upload(texture, needed, out baseLevel, out var tookPrepared);
        if (gpu.Id == 0)
        {
            return false;
        }

        texture.BackendHandle = new GpuTexture(this, gpu, baseLevel, null);
        texture.BackendVersion = texture.Version;
        _uploaded.Add(texture);

        // The window has its copy now: a picture that can be decoded again need not keep its pixels as well.
        _pixelsLetGo |= tookPrepared | PictureUploads.Uploaded(texture);
        return true;
    }

    /// <summary>Unloads the copies of the textures released or evicted since the last call; called before a frame is drawn.</summary>
    public void UnloadReleased()
    {
        lock (_releasedGate)
        {
            if (_released.Count == 0)
            {
                return;
            }

            _releasing.AddRange(_released);
            _released.Clear();
        }

        foreach (var texture in _releasing)
        {
            if (texture.BackendHandle is GpuTexture handle && handle.Owner == this)
            {
                Unload(handle, afterFrame: false);
                texture.BackendHandle = null;
                texture.BackendVersion = -1;
                _uploaded.Remove(texture);
            }
        }

        _releasing.Clear();
    }

    /// <summary>Unloads the copies replaced while a frame was drawn; called once that frame has ended.</summary>
    public void UnloadReplaced()
    {
        foreach (var replaced in _unloadAfterFrame)
        {
            RL.UnloadTexture(replaced);
        }

        _unloadAfterFrame.Clear();
    }

    /// <summary>
    /// Once pictures' pixels were let go of after their upload, hands their memory back; called in a frame that
    /// is not drawn (a still screen's). The pixel arrays lie in the large-object heap, which only a full
    /// collection frees and only a compacting one gives back, and no frame that is shown should wait for that.
    /// The collection is the aggressive kind, which also hands the heap's empty space back to the system instead
    /// of keeping it committed for later allocations.
    /// </summary>
    public void GiveBackLetGoPixels()
    {
        if (!_pixelsLetGo)
        {
            return;
        }

        _pixelsLetGo = false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Unloads every copy; called before the window closes.</summary>
    public void Dispose()
    {
        foreach (var texture in _uploaded)
        {
            if (texture.BackendHandle is GpuTexture handle && handle.Owner == this)
            {
                Unload(handle, afterFrame: false);
                texture.BackendHandle = null;
                texture.BackendVersion = -1;
            }
        }

        _uploaded.Clear();
        UnloadReplaced();
    }

    /// <summary>
    /// The smallest level of its mip chain a picture drawn whole can be uploaded from and still look the same
    /// (<c>Needed</c>): drawn at half its size or less, the GPU samples it from the first halving down anyway, so
    /// the levels above need not be uploaded (a level grid's pictures take a quarter of the upload and of the
    /// renderer's memory). It is the whole number of halvings of the picture's ratio to its drawn size, never more
    /// than the GPU's own choice: the larger of its two ratios for a picture drawn upright, the smaller for one
    /// turned. <c>Roomy</c> is the same with a
    /// quarter to spare, the level a copy made for a larger draw is taken back to: a picture that pulses around
    /// a halving is not uploaded again at every beat. Parts of a picture (a sheet's sprites) and flipped draws
    /// take the whole chain.
    /// </summary>
    private static (int Needed, int Roomy) Levels(in DrawCommand cmd, bool fullSizeUploads)
    {
        var texture = cmd.Texture!;
        var source = cmd.Source;
        if (fullSizeUploads || source.x != 0 || source.y != 0 || source.width != texture.Width || source.height != texture.Height)
        {
            return (0, 0);
        }

        var width = MathF.Abs(cmd.Dest.width);
        var height = MathF.Abs(cmd.Dest.height);
        if (!(width > 0 && height > 0))
        {
            return (0, 0);
        }

        // Drawn upright, the GPU picks its level from the larger ratio; turned, from somewhere between the two.
        var ratio = cmd.Rotation == 0
            ? MathF.Max(texture.Width / width, texture.Height / height)
            : MathF.Min(texture.Width / width, texture.Height / height);
        var levels = PictureUploads.Levels(texture);
        return (Halvings(ratio, levels), Halvings(ratio / RoomyMargin, levels));
    }

    private static int Halvings(float ratio, int levels)
    {
        var level = 0;
        while (ratio >= 2f && level + 1 < levels)
        {
            ratio /= 2f;
            level++;
        }

        return level;
    }

    /// <summary>
    /// Uploads the texture's mip chain from <paramref name="level"/> on (0: the whole picture), which
    /// <paramref name="uploadedLevel"/> returns clamped to the chain; <paramref name="tookPrepared"/> tells whether
    /// levels built ahead were handed over (their memory is garbage now).
    /// </summary>
    private static Texture2D Upload(Texture texture, int level, out int uploadedLevel, out bool tookPrepared)
    {
        // The mip chain comes from the CPU (see PictureUploads), built ahead on a worker when it could be. It is
        // put together outside the managed heap and freed once the renderer has its own copy, so no buffer of the
        // largest picture's size stays behind in a pool.
        var levels = PictureUploads.Levels(texture);
        level = Math.Clamp(level, 0, levels - 1);
        uploadedLevel = level;
        var size = PictureUploads.Bytes(texture, level);
        var staging = (byte*)NativeMemory.Alloc((nuint)size);
        Texture2D gpu;
        try
        {
            tookPrepared = PictureUploads.WriteChain(texture, level, new Span<byte>(staging, size));
            var image = new Image
            {
                Data = staging,
                Width = Math.Max(1, texture.Width >> level),
                Height = Math.Max(1, texture.Height >> level),
                Mipmaps = levels - level,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(staging);
        }

        if (gpu.Id == 0)
        {
            Log.Info($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            return gpu;
        }

        // Mipmaps keep pictures drawn much smaller than their size from shimmering.
        RL.SetTextureFilter(gpu, levels - level > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);

        // Clamping stops bilinear filtering from pulling in pixels from the opposite edge.
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>Unloads a texture's copies (the one in use and one kept beside it), now or once the frame ends.</summary>
    private void Unload(GpuTexture handle, bool afterFrame)
    {
        for (var copy = handle; copy != null; copy = copy.Smaller)
        {
            if (afterFrame)
            {
                _unloadAfterFrame.Add(copy.Texture);
            }
            else
            {
                RL.UnloadTexture(copy.Texture);
            }
        }
    }

    private void OnTextureReleased(Texture texture)
    {
        // May come from anywhere in the main loop: only queue here, unload at the start of the next frame.
        lock (_releasedGate)
        {
            _released.Add(texture);
        }
    }

    /// <summary>A texture's GPU copy, tagged with the cache that made it.</summary>
    private sealed class GpuTexture(GpuTextures owner, Texture2D texture, int baseLevel, GpuTexture? smaller) : ITextureCopy
    {
        public void Dropped(Texture picture) => Owner.OnTextureReleased(picture);

        public GpuTextures Owner { get; } = owner;

        public Texture2D Texture { get; } = texture;

        /// <summary>The level of the picture's mip chain the copy starts at (0: the whole picture).</summary>
        public int BaseLevel { get; } = baseLevel;

        /// <summary>The copy this one replaced when the picture was drawn larger, kept for when it is drawn smaller again.</summary>
        public GpuTexture? Smaller { get; } = smaller;
    }
}
