using PicQuiz.Platform.Assets;
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

/// <summary>
/// A folder of pictures dragged onto the real window from another X program, through the X drag-and-drop
/// protocol as a file manager drags it, becomes a pack whose category joins the list without a restart.
/// </summary>
public sealed class PackDropWindowTests
{
    [XvfbFact(Drives = true)]
    public void A_folder_dragged_onto_the_window_adds_its_category()
    {
        using var live = new LiveWindow("--ads", "fill=0");
        var garden = Path.Combine(Path.GetDirectoryName(live.DataDir)!, "my garden", "Garden");
        Directory.CreateDirectory(garden);
        foreach (var (name, red) in new[] { ("rose.png", (byte)220), ("tulip.png", (byte)120) })
        {
            var rgba = Enumerable.Range(0, 16 * 16).SelectMany(_ => new byte[] { red, 40, 40, 255 }).ToArray();
            File.WriteAllBytes(Path.Combine(garden, name), PngDecoder.EncodeRgba(16, 16, rgba));
        }

        var said = live.RunOnDisplay("dotnet", HelperPath(), live.Window, garden);

        live.WaitFor("the dropped pack's category", d => LiveWindow.Object(d, "Garden") != null);
        live.WaitForLog("pack drop: Pack \"Garden\" added: 2 words (0 pictures skipped)");
        Assert.True(File.Exists(Path.Combine(live.DataDir, "packs", "Garden", "Garden.json")), said);
    }

    /// <summary>The drag helper, built beside this test project with the same configuration and framework.</summary>
    private static string HelperPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var testsDir = output.Parent!.Parent!.Parent!.Parent!.FullName;
        var helper = Path.Combine(testsDir, "XdndDrag", "bin", output.Parent.Name, output.Name, "XdndDrag.dll");
        Assert.True(File.Exists(helper), $"the drag helper was not built at {helper}");
        return helper;
    }
}
