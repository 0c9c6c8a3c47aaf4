namespace PicQuiz.Platform.Assets;

/// <summary>
/// The bytes that decoded pictures may take, shared by every asset store that counts against it (a game's
/// bundled assets and each of its packs use the one its assets folder made). Beyond it, <see cref="Trim"/> lets go of pictures not drawn in
/// the frame just shown, the longest unused first, across all those stores; they are decoded again when next
/// drawn. What one frame shows is kept, whatever it takes.
/// </summary>
public sealed class PictureBudget(long bytes)
{
    public const long DefaultBytes = 128L << 20;

    private readonly object _gate = new();
    private readonly List<WeakReference<AssetStore>> _stores = [];

    // Reused by every trim while over budget (under _gate), so the per-frame pass allocates nothing once warm.
    private readonly List<(long LastUsed, AssetStore Store, string Name)> _unused = [];
    private long _used;
    private long _frame;

    public long Bytes { get; set; } = bytes;

    /// <summary>Bytes of decoded pictures in memory now, in all the stores of this budget.</summary>
    public long Used => Interlocked.Read(ref _used);

    /// <summary>The frame under way: a picture decoded now counts as used in it.</summary>
    internal long Frame => Interlocked.Read(ref _frame) + 1;

    /// <summary>Lets go of pictures until the budget holds, once frame <paramref name="frame"/> is shown. Call it from the main loop.</summary>
    public void Trim(long frame)
    {
        Interlocked.Exchange(ref _frame, frame);
        if (Used <= Bytes)
        {
            return;
        }

        lock (_gate)
        {
            var unused = _unused;
            unused.Clear();
            _stores.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var weak in _stores)
            {
                if (weak.TryGetTarget(out var store))
                {
                    store.CollectUnused(frame, unused);
                }
            }

            unused.Sort(static (a, b) => a.LastUsed != b.LastUsed ? a.LastUsed.CompareTo(b.LastUsed) : string.CompareOrdinal(a.Name, b.Name));
            foreach (var (_, store, name) in unused)
            {
                if (Used <= Bytes)
                {
                    break;
                }

                store.LetGo(name);
            }

            // Drop the stores and names again so the list does not keep a discarded pack's store alive.
            unused.Clear();
        }
    }

    internal void Register(AssetStore store)
    {
        lock (_gate)
        {
            _stores.Add(new WeakReference<AssetStore>(store));
        }
    }

    internal void Add(long bytes) => Interlocked.Add(ref _used, bytes);
}
