using BenchmarkDotNet.Attributes;
using PicQuiz.Benchmarks.Rig;

namespace PicQuiz.Benchmarks;

/// <summary>
/// A scene reload as every level change and menu move makes it, plus the rebuild of the region the camera
/// shows (the frame after the reload, where the new objects start and the screen builds itself).
/// </summary>
[MemoryDiagnoser]
public class ReloadBenchmarks
{
    private GameRig _rig = null!;

    [Params(Region.Puzzle, Region.LevelGrid, Region.CategoryList, Region.Menu)]
    public Region Region { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = Rigs.Open(Region);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    /// <summary>Reload at the end of one frame, rebuild in the next: two whole frames.</summary>
    [Benchmark]
    public void ReloadAndRebuild() => _rig.ReloadAndRebuild();
}

/// <summary>Where each region's benchmarks start: the puzzle on the 23-character word, the grid of the largest category.</summary>
public static class Rigs
{
    public static GameRig Open(Region region) => region == Region.Puzzle
        ? GameRig.Open(region, BenchAssets.WithLongWord, BenchAssets.LongWordCategory, 0)
        : GameRig.Open(region, BenchAssets.Repo);
}
