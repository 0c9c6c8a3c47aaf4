using BenchmarkDotNet.Attributes;
using PicQuiz.Benchmarks.Rig;

namespace PicQuiz.Benchmarks;

/// <summary>How much content the game holds.</summary>
public enum ContentSize
{
    /// <summary>The bundled categories.</summary>
    Bundled,

    /// <summary>100 made-up categories of 50 words each: 5,000 words.</summary>
    Large,
}

/// <summary>
/// Reload plus rebuild and a steady frame with the bundled content and with 100 categories of 50 words made up
/// for the run: a level change should cost what the screen shows, not what the game holds.
/// </summary>
[MemoryDiagnoser]
public class ScalingBenchmarks
{
    private GameRig _rig = null!;

    [Params(ContentSize.Bundled, ContentSize.Large)]
    public ContentSize Content { get; set; }

    [Params(Region.Puzzle, Region.LevelGrid, Region.CategoryList, Region.Menu)]
    public Region Region { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = Open(Content, Region);
        _rig.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public void ReloadAndRebuild() => _rig.ReloadAndRebuild();

    [Benchmark]
    public void SteadyFrame() => _rig.Engine.RunFrame();

    /// <summary>The assets folder of a content size.</summary>
    public static string Folder(ContentSize content) => content == ContentSize.Large ? LargeContent.Folder(100, 50) : BenchAssets.Repo;

    /// <summary>The game on <paramref name="region"/> with the given content, the puzzle on the first word.</summary>
    public static GameRig Open(ContentSize content, Region region) =>
        region == Region.Puzzle
            ? GameRig.Open(region, Folder(content), "Words_Database", 0)
            : GameRig.Open(region, Folder(content));
}
