using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.feedback;

/// <summary>
/// The drops of a run that wait to become packs, the one being made on a worker, and the notice shown of the
/// last one. Kept by the run, so a reload (the one that brings a new pack in) leaves it as it is.
/// </summary>
internal sealed class PackDropQueue
{
    private int _done;
    private int _count;

    /// <summary>Makes a pack of a drop; null where drops add nothing.</summary>
    public PackMaker? Make { get; set; }

    /// <summary>The packs folder the drops' packs go into.</summary>
    public string? PacksFolder { get; set; }

    /// <summary>The scene before any pack was added: the packs are read again onto it once a drop adds one.</summary>
    public SceneDescription? SceneWithoutPacks { get; set; }

    /// <summary>The game's assets folder, beside which the packs' pictures are kept (see <see cref="AssetStore.Beside"/>).</summary>
    public AssetStore? GameAssets { get; set; }

    /// <summary>Dropped paths waiting their turn: one pack is made at a time.</summary>
    public Queue<string> Waiting { get; } = new();

    /// <summary>The drop being made, with what it gives: the result, and the scene with every pack read again.</summary>
    public Task<(PackDropResult Result, SceneDescription? Scene, List<string> LeftOut)>? Job { get; set; }

    /// <summary>The drop being made.</summary>
    public string? Current { get; set; }

    /// <summary>The notice of the last drop, and the seconds it stays.</summary>
    public string? Notice { get; set; }

    public float NoticeSeconds { get; set; }

    /// <summary>The pictures done and of how many, told by the worker.</summary>
    public (int Done, int Count) Progress => (Volatile.Read(ref _done), Volatile.Read(ref _count));

    public void SetProgress(int done, int count)
    {
        Volatile.Write(ref _count, count);
        Volatile.Write(ref _done, done);
    }
}
