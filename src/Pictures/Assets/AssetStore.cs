using System.Collections.Concurrent;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// The process-wide cache of pictures and sounds read from the assets folder. Every scene load reuses
/// what is cached; pictures are decoded on first use. Paths are relative to the assets folder, use "/",
/// and may not leave it.
/// </summary>
public sealed class AssetStore : ISceneAssets
{
    private readonly ConcurrentDictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<AssetPicture>> _decoded = new(StringComparer.Ordinal);
    private readonly List<string> _batch = [];
    private readonly List<Sprite> _foreign = [];
    private readonly string _root;

    // The pictures in the order they were first asked for (scene order: the first category's before the next's),
    // the order in which they are decoded ahead.
    private readonly List<string> _askedOrder = [];
    private readonly HashSet<string> _askedNames = new(StringComparer.Ordinal);
    private string? _realRoot;
    private long _decodedBytes;

    /// <param name="root">The folder the assets are read from.</param>
    /// <param name="budget">The budget its decoded pictures count against; by default one of its own, of <see cref="PictureBudget.DefaultBytes"/>.</param>
    public AssetStore(string root, PictureBudget? budget = null)
    {
        _root = Path.GetFullPath(root);
        Budget = budget ?? new PictureBudget(PictureBudget.DefaultBytes);
        Budget.Register(this);
    }

    public string Root => _root;

    /// <summary>
    /// A store of another folder (a word pack's) whose pictures count against this store's budget and are prepared
    /// for the window as this store's are, so a game's pictures are kept and drawn alike wherever they come from.
    /// </summary>
    public AssetStore Beside(string root) => new(root, Budget) { PrepareMipChains = PrepareMipChains, MaxDecodedSide = MaxDecodedSide, MostDecodedInOneFrame = MostDecodedInOneFrame };

    /// <summary>The assets folder with every link on its way followed, to which each file's real path is compared.</summary>
    private string RealRoot => _realRoot ??= ContentFiles.RealPath(_root) ?? _root;

    /// <summary>
    /// Whether each problem is also logged as an error line as it is met (on by default); off while a pack is
    /// checked at load, whose problems are told in the one line that leaves it out.
    /// </summary>
    public bool LogProblems { get; set; } = true;

    /// <summary>Problems met while reading assets (missing or broken files), for the content check.</summary>
    public ConcurrentQueue<string> Problems { get; } = new();

    /// <summary>
    /// Whether pictures decoded side by side (<see cref="DecodeTogether"/>, <see cref="DecodeAhead"/>) also get
    /// their mip chains built on the same workers, for a backend that uploads them (see
    /// <see cref="AssetPicture.PrepareMipChain"/>). Off by default: without an upload the chains would only take room.
    /// </summary>
    public bool PrepareMipChains { get; set; }

    /// <summary>
    /// Whether a file that is a link is followed (to a file inside the folder); false for a pack, whose files are
    /// never links. Every file is opened through <see cref="ContentFiles.OpenRead"/> each time it is read.
    /// </summary>
    public bool FollowLinks { get; set; } = true;

    /// <summary>Largest picture side accepted; larger pictures are refused with an error.</summary>
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>
    /// Largest side a picture is decoded at: a larger one is scaled down as it is decoded (nothing of the game is
    /// drawn larger), and its sprite has the decoded size.
    /// </summary>
    public int MaxDecodedSide { get; set; } = DefaultMaxDecodedSide;

    /// <summary>The budget the decoded pictures of this store count against (see <see cref="PictureBudget"/>).</summary>
    public PictureBudget Budget { get; }

    /// <summary>Bytes of this store's decoded pictures in memory now (pixels, and a third more for mip chains in a window).</summary>
    public long DecodedBytes => Interlocked.Read(ref _decodedBytes);

    public const int DefaultMaxDecodedSide = 1024;

    /// <summary>
    /// The most pictures coming into view together that one frame decodes, after the first frame; the rest show
    /// in the frames after, a few at a time, instead of the frame that brings a grid of pictures nobody decoded
    /// ahead running long. Unlimited by default: a window sets it.
    /// </summary>
    public int MostDecodedInOneFrame { get; set; } = int.MaxValue;

    /// <summary>What a window sets <see cref="MostDecodedInOneFrame"/> to: a grid's first screen fills in over a few frames.</summary>
    public const int WindowDecodedInOneFrame = 8;

    /// <summary>
    /// The full path of an asset, or null with a reason when the path is absolute, climbs out of the
    /// assets folder, or names something that is not a plain file.
    /// </summary>
    public string? Resolve(string relative, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0'))
        {
            problem = $"asset path '{relative}' is not a relative path inside the assets folder";
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, relative));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            problem = $"asset path '{relative}' points outside the assets folder (refused)";
            return null;
        }

        if (!File.Exists(full))
        {
            problem = $"asset '{relative}' is missing";
            return null;
        }

        // Every folder on the way may be a link too: the file is judged where it really is.
        if (!ContentFiles.IsInside(RealRoot, full))
        {
            problem = $"asset '{relative}' links outside the assets folder (refused)";
            return null;
        }

        if (ContentFiles.TooLarge(relative, new FileInfo(full).Length) is { } tooLarge)
        {
            problem = "asset " + tooLarge;
            return null;
        }

        return full;
    }

    public bool Exists(string relative) => Resolve(relative, out _) != null;

    /// <summary>The sprite of a PNG file, or null (with an error line) when it is missing or not a PNG.</summary>
    public Sprite? GetSprite(string relative)
    {
        if (_sprites.TryGetValue(relative, out var known))
        {
            return known;
        }

        var sprite = _sprites.GetOrAdd(relative, LoadSprite);
        lock (_askedOrder)
        {
            if (_askedNames.Add(relative))
            {
                _askedOrder.Add(relative);
            }
        }

        return sprite;
    }

    /// <summary>The clip of a WAV file, or null (with an error line) when it is missing or broken.</summary>
    public AudioClip? GetClip(string relative) => _clips.GetOrAdd(relative, LoadClip);

    /// <summary>Number of pictures whose pixels are in memory.</summary>
    public int LoadedPictureCount => _sprites.Values.Count(s => s != null && s.IsLoaded);

    private Sprite? LoadSprite(string relative)
    {
        var full = Resolve(relative, out var problem);
        if (full == null)
        {
            Report(problem!);
            return null;
        }

        try
        {
            int w, h;
            using (var file = ContentFiles.OpenRead(RealRoot, full, relative, FollowLinks))
            {
                (w, h) = PngHeader.ReadSize(file);
            }

            if (w > MaxPictureSide || h > MaxPictureSide)
            {
                Report($"picture '{relative}' is {w}x{h}, larger than {MaxPictureSide} pixels on a side (refused)");
                return null;
            }

            var (dw, dh) = PngDecoder.DecodedSize(w, h, MaxDecodedSide);
            return new Sprite(dw, dh, () => DecodeOnce(full, relative, dw, dh), relative);
        }
        catch (NotRegularFileException ex)
        {
            Report("picture " + ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Report($"picture '{relative}' is not a PNG image: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Decodes, side by side on worker threads, the pictures of those sprites that are not in memory yet, this
    /// store's and those of other stores (a word pack's); their <see cref="Sprite.texture"/> then returns at once.
    /// For the renderer, when a screen first shows many pictures (a level grid decodes a picture per entry).
    /// Call it from the main loop.
    /// </summary>
    /// <param name="sprites">Sprites about to be drawn.</param>
    public bool DecodeTogether(IReadOnlyList<Sprite> sprites, bool mayDefer = false)
    {
        var most = mayDefer ? MostDecodedInOneFrame : int.MaxValue;
        var deferred = false;
        _batch.Clear();
        _foreign.Clear();
        foreach (var sprite in sprites)
        {
            // Sprites of this store, whole pictures or parts of one, are named by their file.
            var name = sprite.name;
            if (sprite.IsLoaded || _decoded.ContainsKey(name))
            {
                continue;
            }

            var isOwn = _sprites.TryGetValue(name, out var own) && own != null;
            if (isOwn ? _batch.Contains(name) : _foreign.Contains(sprite))
            {
                continue;
            }

            if (_batch.Count + _foreign.Count >= most)
            {
                deferred = true;
                continue;
            }

            if (isOwn)
            {
                _batch.Add(name);
            }
            else
            {
                _foreign.Add(sprite);
            }
        }

        if (_batch.Count + _foreign.Count > 1)
        {
            // On a few cores: side by side with the window's renderer and the decoding ahead, more workers made
            // every picture slower to decode rather than the whole sooner.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 4) };
            Parallel.For(0, _batch.Count + _foreign.Count, options, i => Prepare(i < _batch.Count ? _sprites[_batch[i]] : _foreign[i - _batch.Count]));
        }

        _batch.Clear();
        _foreign.Clear();
        return !deferred;
    }

    /// <summary>
    /// Decodes, side by side, every picture under <paramref name="folder"/> (a relative path ending in "/")
    /// whose sprite has been asked for and is not in memory yet. Safe on any thread: the game calls it on a
    /// worker once its first frame shows, so other screens find their pictures decoded on their first visit.
    /// A picture that fails is reported as it would be on first use.
    /// </summary>
    /// <returns>The number of pictures decoded.</returns>
    /// <param name="folder">Relative path of the folder, ending in "/".</param>
    /// <param name="maxBytes">The most the pictures decoded now may take; those asked for first are decoded first.</param>
    /// <param name="drawnAtMost">
    /// The largest fraction of their size the pictures will first be drawn at: at half or less, with
    /// <see cref="PrepareMipChains"/> only the smaller copies a window draws them from are kept, a fraction of the
    /// memory, and the pictures are decoded whole again should they be drawn larger. 1 keeps them whole. They
    /// still count against the budget by their size.
    /// </param>
    public int DecodeAhead(string folder, long maxBytes = long.MaxValue, float drawnAtMost = 1f)
    {
        var drawnFromLevel = HalvingsBelow(drawnAtMost);

        // Ahead of need only as far as the budget and the caller allow: the rest is decoded when it is drawn.
        var names = new List<string>();
        var room = Math.Min(Budget.Bytes - Budget.Used, maxBytes);
        string[] asked;
        lock (_askedOrder)
        {
            asked = [.. _askedOrder];
        }

        foreach (var name in asked)
        {
            if (_sprites.TryGetValue(name, out var sprite) && sprite != null && !sprite.IsLoaded && name.StartsWith(folder, StringComparison.Ordinal) && !_decoded.ContainsKey(name))
            {
                room -= (long)sprite.rect.width * (long)sprite.rect.height * (PrepareMipChains ? 16 : 12) / 3;
                if (room < 0)
                {
                    break;
                }

                names.Add(name);
            }
        }

        // Work done ahead on a few cores only, so the main loop keeps the rest.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) };
        if (drawnFromLevel > 0 && PrepareMipChains)
        {
            // Each worker decodes its pictures into one buffer of its own and keeps only their chains' tails.
            Parallel.ForEach(
                names,
                options,
                () => new Room(),
                (name, _, room) =>
                {
                    PrepareTail(name, drawnFromLevel, room);
                    return room;
                },
                _ => { });
        }
        else
        {
            Parallel.ForEach(names, options, name => Prepare(_sprites[name]));
        }

        return names.Count;
    }

    /// <summary>How many times a picture drawn at <paramref name="scale"/> of its size, or smaller, can be halved and still be drawn from larger pixels.</summary>
    private static int HalvingsBelow(float scale)
    {
        var halvings = 0;
        while (scale <= 0.5f && halvings < 16)
        {
            scale *= 2;
            halvings++;
        }

        return halvings;
    }

    /// <summary>Decodes the sprite's picture on a worker and, when asked for, builds its mip chain.</summary>
    private void Prepare(Sprite? sprite)
    {
        try
        {
            if (sprite?.texture is AssetPicture picture && PrepareMipChains)
            {
                picture.PrepareMipChain();
            }
        }
        catch (Exception)
        {
            // The picture's decode keeps the failure; the renderer meets it again when it draws the picture.
        }
    }

    /// <summary>
    /// Decodes a picture ahead of need on a worker, keeping only its mip chain from <paramref name="level"/> on
    /// (see <see cref="DecodeAhead"/>): decoded into the worker's <paramref name="room"/>, so the whole picture
    /// leaves no garbage behind. A picture that fails is decoded the usual way, which reports it.
    /// </summary>
    private void PrepareTail(string name, int level, Room room)
    {
        var sprite = _sprites[name];
        var full = Resolve(name, out _);
        if (sprite == null || full == null)
        {
            Prepare(sprite);
            return;
        }

        var w = (int)sprite.rect.width;
        var h = (int)sprite.rect.height;
        _decoded.GetOrAdd(name, _ => new Lazy<AssetPicture>(() => DecodeTail(full, name, w, h, level, room), LazyThreadSafetyMode.ExecutionAndPublication));
        Prepare(sprite);
    }

    private AssetPicture DecodeTail(string full, string relative, int w, int h, int level, Room room)
    {
        try
        {
            var bytes = ContentFiles.ReadAllBytes(RealRoot, full, relative, FollowLinks);
            var size = w * h * 4;
            if (room.Pixels.Length < size)
            {
                room.Pixels = new byte[size];
                room.Below = new byte[size];
            }

            if (MipChain.Levels(w, h) > 1 && PngDecoder.TryDecodeRgbaInto(bytes, MaxDecodedSide, w, h, room.Pixels))
            {
                var tail = MipChain.Tail(room.Pixels.AsSpan(0, size), w, h, level, room.Below);
                var texture = new AssetPicture(w, h, relative, () => DecodeAgain(full, relative, w, h), tail, Math.Clamp(level, 1, MipChain.Levels(w, h) - 1))
                {
                    DecodeAgainInto = destination => DecodeAgainInto(full, relative, w, h, destination),
                    // Counted as used in the frame under way, so it is not let go of before it is first drawn.
                    LastUsed = Budget.Frame,
                };
                Count(Charge(texture));
                return texture;
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Decoded again the usual way below, which reports the failure.
        }

        return Decode(full, relative, w, h);
    }

    /// <summary>A worker's buffers for decoding pictures one after the other.</summary>
    private sealed class Room
    {
        public byte[] Pixels { get; set; } = [];

        public byte[] Below { get; set; } = [];
    }

    /// <summary>
    /// The picture's texture, decoded once however many threads ask for it at the same time; a sprite that is
    /// part of the picture and the picture's own sprite get the same texture.
    /// </summary>
    private AssetPicture DecodeOnce(string full, string relative, int w, int h) =>
        _decoded.GetOrAdd(relative, _ => new Lazy<AssetPicture>(() => Decode(full, relative, w, h), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private AssetPicture Decode(string full, string relative, int w, int h)
    {
        AssetPicture texture;
        try
        {
            var (dw, dh, rgba) = PngDecoder.DecodeRgba(ContentFiles.ReadAllBytes(RealRoot, full, relative, FollowLinks), MaxDecodedSide);
            texture = new AssetPicture(dw, dh, rgba, relative, () => DecodeAgain(full, relative, dw, dh))
            {
                DecodeAgainInto = destination => DecodeAgainInto(full, relative, dw, dh, destination),
            };
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Report($"picture '{relative}' could not be decoded: {ex.Message}");
            texture = new AssetPicture(Math.Max(1, w), Math.Max(1, h), null, relative, null);
        }

        // Counted as used in the frame under way, so it is not let go of before it is first drawn.
        texture.LastUsed = Budget.Frame;
        Count(Charge(texture));
        return texture;
    }

    /// <summary>
    /// The pixels of a picture whose window copy was made and whose own pixels were let go of, read again (see
    /// <see cref="AssetPicture.LetGoOfPixels"/>); blank, with an error line, when the file no longer decodes to the
    /// size it had.
    /// </summary>
    private byte[] DecodeAgain(string full, string relative, int w, int h)
    {
        try
        {
            var (dw, dh, rgba) = PngDecoder.DecodeRgba(ContentFiles.ReadAllBytes(RealRoot, full, relative, FollowLinks), MaxDecodedSide);
            if (dw == w && dh == h)
            {
                return rgba;
            }

            Report($"picture '{relative}' is {dw}x{dh} now, not {w}x{h} as when it was first read; it shows blank");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Report($"picture '{relative}' could not be decoded again: {ex.Message}");
        }

        return new byte[w * h * 4];
    }

    /// <summary>
    /// The same pixels decoded again straight into <paramref name="destination"/> (see
    /// <see cref="AssetPicture.CopyPixelsTo"/>); false when the file no longer decodes to that size or at all, and
    /// the texture then decodes them the usual way, which reports it.
    /// </summary>
    private bool DecodeAgainInto(string full, string relative, int w, int h, Span<byte> destination)
    {
        try
        {
            return PngDecoder.TryDecodeRgbaInto(ContentFiles.ReadAllBytes(RealRoot, full, relative, FollowLinks), MaxDecodedSide, w, h, destination);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <inheritdoc/>
    public Stream OpenRead(string full, string relative) => ContentFiles.OpenRead(RealRoot, full, relative, FollowLinks);

    /// <inheritdoc/>
    public void FrameDrawn(RenderList? drawn, long frame)
    {
        if (drawn == null)
        {
            Trim(frame);
        }
        else
        {
            MarkDrawn(drawn, frame);
        }
    }

    /// <summary>Marks the textures a frame draws as used in that frame.</summary>
    public static void MarkDrawn(RenderList list, long frame)
    {
        foreach (ref readonly var item in list.Items)
        {
            if (item.Texture != null)
            {
                item.Texture.LastUsed = frame;
            }
        }
    }

    /// <summary>Keeps the decoded pictures of every store of this store's budget within it once frame <paramref name="frame"/> is shown.</summary>
    public void Trim(long frame) => Budget.Trim(frame);

    /// <summary>Lets go of a sprite's decoded picture now (the content check decodes one picture at a time).</summary>
    public void LetGo(Sprite sprite) => LetGo(sprite.name);

    /// <summary>Adds the decoded pictures not used in <paramref name="frame"/> to <paramref name="unused"/>.</summary>
    internal void CollectUnused(long frame, List<(long LastUsed, AssetStore Store, string Name)> unused)
    {
        foreach (var (name, decoded) in _decoded)
        {
            if (decoded.IsValueCreated && decoded.Value.LastUsed < frame)
            {
                unused.Add((decoded.Value.LastUsed, this, name));
            }
        }
    }

    /// <summary>Lets go of a decoded picture: its sprite decodes it again on its next use.</summary>
    internal void LetGo(string name)
    {
        if (!_decoded.TryGetValue(name, out var decoded) || !decoded.IsValueCreated || !_decoded.TryRemove(new KeyValuePair<string, Lazy<AssetPicture>>(name, decoded)))
        {
            return;
        }

        var texture = decoded.Value;
        if (_sprites.TryGetValue(name, out var sprite) && sprite != null)
        {
            sprite.Unload(texture);
        }

        texture.Evict();
        Count(-Charge(texture));
    }

    private void Count(long bytes)
    {
        Interlocked.Add(ref _decodedBytes, bytes);
        Budget.Add(bytes);
    }

    /// <summary>
    /// What a decoded picture counts against the budget: its pixels, and a third more for the mip chain of a
    /// window's copy; reckoned from its size, as the window may have let go of the pixels themselves.
    /// </summary>
    private long Charge(Texture texture)
    {
        var bytes = (long)texture.Width * texture.Height * 4;
        return bytes + (PrepareMipChains ? bytes / 3 : 0);
    }

    private AudioClip? LoadClip(string relative)
    {
        var full = Resolve(relative, out var problem);
        if (full == null)
        {
            Report(problem!);
            return null;
        }

        try
        {
            return WavDecoder.Decode(ContentFiles.ReadAllBytes(RealRoot, full, relative, FollowLinks), Path.GetFileNameWithoutExtension(relative));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Report($"sound '{relative}' could not be read: {ex.Message}");
            return null;
        }
    }

    private void Report(string problem)
    {
        Problems.Enqueue(problem);
        if (LogProblems)
        {
            Log.Error(problem);
        }
    }
}
