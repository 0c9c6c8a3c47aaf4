using BenchmarkDotNet.Attributes;
using PicQuiz.Benchmarks.Rig;
using PicQuiz.Platform.Assets;

namespace PicQuiz.Benchmarks;

/// <summary>
/// Decoding the bundled pictures that screens decode on their first show, each with its own mix of row filters:
/// the category list's and the menu's backgrounds (smooth gradients, mostly Up and Paeth rows), the puzzle's frame
/// (mostly Up) and a word picture. A screen shown before the pictures decoded ahead are ready decodes them in its
/// first frame.
/// </summary>
[MemoryDiagnoser]
public class DecodeBenchmarks
{
    private byte[] _file = [];

    [Params("sprites/bg_select.png", "sprites/bg_menu.png", "sprites/frame.png", "pictures/animals/cat.png")]
    public string Picture { get; set; } = "";

    [GlobalSetup]
    public void Setup() => _file = File.ReadAllBytes(Path.Combine(BenchAssets.Repo, Picture));

    [Benchmark]
    public int Decode() => PngDecoder.DecodeRgba(_file, AssetStore.DefaultMaxDecodedSide).Rgba.Length;
}
