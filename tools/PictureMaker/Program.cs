// PictureMaker: builds the bitmap art that ships with PicQuiz.
//
//   dotnet run --project tools/PictureMaker -- <icons.json> <manifest.json> [assetsDir]
//
// <icons.json> is the Iconify JSON of the Fluent Emoji Flat set; every manifest entry names an
// emoji and the PNG (relative to assetsDir, default "assets") it becomes. After the emoji the
// tool draws the procedural UI sprites into <assetsDir>/sprites. Every PNG is written as 8-bit
// RGBA, non-interlaced, which is what the game's loader expects.

using System.Text.Json;
using PictureMaker;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: PictureMaker <icons.json> <manifest.json> [assetsDir]");
    return 2;
}

var iconsPath = args[0];
var manifestPath = args[1];
var assetsDir = args.Length > 2 ? args[2] : "assets";

var emoji = EmojiSet.Load(iconsPath);
var entries = JsonSerializer.Deserialize<List<ManifestEntry>>(
    File.ReadAllText(manifestPath),
    new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
    ?? [];

var failures = 0;
foreach (var entry in entries)
{
    if (string.IsNullOrWhiteSpace(entry.EmojiName) || string.IsNullOrWhiteSpace(entry.OutputPath))
    {
        Console.Error.WriteLine("skipping an entry without emojiName/outputPath");
        failures++;
        continue;
    }

    var svg = emoji.GetSvgDocument(entry.EmojiName);
    if (svg is null)
    {
        Console.Error.WriteLine($"no emoji named '{entry.EmojiName}'");
        failures++;
        continue;
    }

    var size = entry.Size > 0 ? entry.Size : 256;
    var outPath = Path.Combine(assetsDir, entry.OutputPath);
    var rgba = SvgRasterizer.Render(svg.Value.Document, svg.Value.Width, svg.Value.Height, size, entry.Margin ?? 0.06f);
    PngWriter.WriteRgba(outPath, size, size, rgba);
    Console.WriteLine($"{entry.EmojiName,-28} -> {entry.OutputPath}");
}

Sprites.DrawAll(Path.Combine(assetsDir, "sprites"));

if (failures > 0)
{
    Console.Error.WriteLine($"{failures} manifest entr{(failures == 1 ? "y" : "ies")} failed");
    return 1;
}

return 0;

// Public because CA1812 flags an internal class it never sees created, and only JsonSerializer creates this one.
public sealed class ManifestEntry
{
    public string EmojiName { get; set; } = "";
    public string OutputPath { get; set; } = "";

    /// <summary>Square output size in pixels; 256 when omitted.</summary>
    public int Size { get; set; }

    /// <summary>Empty border on each side as a fraction of the size; 0.06 when omitted.</summary>
    public float? Margin { get; set; }
}
