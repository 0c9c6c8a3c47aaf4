/*
 * Loads an icon set into two name-keyed dictionaries, one for icons and one for aliases, so that
 * lookups run from memory. Load fills both; GetSvgDocument then follows aliases to an icon, folds
 * the flips and turns met on the way into one transform and wraps the icon's body in an svg
 * element. Names are compared ordinally, so case matters.
 */
using System.Globalization;
using System.Text.Json;

namespace PictureMaker;

/// <summary>Reads an Iconify JSON icon set and turns single icons into standalone SVG documents.</summary>
internal sealed class EmojiSet
{
    private readonly Dictionary<string, Icon> _icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Alias> _aliases = new(StringComparer.Ordinal);

    private readonly record struct Icon(string Body, double Left, double Top, double Width, double Height, bool HFlip, bool VFlip, int Rotate);

    private readonly record struct Alias(string Parent, bool HFlip, bool VFlip, int Rotate);

    public static EmojiSet Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        var set = new EmojiSet();

        // Set-wide values for icons that leave out their own; 0, 0, 16 and 16 apply when the root
        // lacks them too.
        var defLeft = Number(root, "left", 0);
        var defTop = Number(root, "top", 0);
        var defWidth = Number(root, "width", 16);
        var defHeight = Number(root, "height", 16);

        foreach (var prop in root.GetProperty("icons").EnumerateObject())
        {
            var icon = prop.Value;
            set._icons[prop.Name] = new Icon(
                icon.GetProperty("body").GetString() ?? "",
                Number(icon, "left", defLeft),
                Number(icon, "top", defTop),
                Number(icon, "width", defWidth),
                Number(icon, "height", defHeight),
                Flag(icon, "hFlip"),
                Flag(icon, "vFlip"),
                (int)Number(icon, "rotate", 0));
        }

        // Aliases are optional, whereas a missing "icons" object or icon body throws.
        if (root.TryGetProperty("aliases", out var aliases))
        {
            foreach (var prop in aliases.EnumerateObject())
            {
                var a = prop.Value;
                set._aliases[prop.Name] = new Alias(
                    a.GetProperty("parent").GetString() ?? "",
                    Flag(a, "hFlip"),
                    Flag(a, "vFlip"),
                    (int)Number(a, "rotate", 0));
            }
        }

        return set;
    }

    /// <summary>Returns a full SVG document for the named icon (aliases resolved), or null.</summary>
    public (string Document, double Width, double Height)? GetSvgDocument(string name)
    {
        var hFlip = false;
        var vFlip = false;
        var rotate = 0;
        var guard = 0;
        // An alias may lead to another alias: flips cancel in pairs through XOR and turns add up.
        // The limit of 8 hops keeps a cycle from looping forever; the name reached by then is
        // looked up as an icon.
        while (_aliases.TryGetValue(name, out var alias) && guard++ < 8)
        {
            hFlip ^= alias.HFlip;
            vFlip ^= alias.VFlip;
            rotate += alias.Rotate;
            name = alias.Parent;
        }

        if (!_icons.TryGetValue(name, out var icon))
        {
            return null;
        }

        hFlip ^= icon.HFlip;
        vFlip ^= icon.VFlip;
        // Counted in quarter turns: 3 from an alias plus 2 from the icon gives 5 % 4 = 1, drawn as
        // 90 degrees.
        rotate = (rotate + icon.Rotate) % 4;

        var w = icon.Width;
        var h = icon.Height;
        var body = icon.Body;

        // Flips and quarter turns are applied around the icon's centre, as Iconify does.
        var transforms = new List<string>();
        var cx = icon.Left + (w / 2);
        var cy = icon.Top + (h / 2);
        if (rotate != 0)
        {
            transforms.Add(string.Create(CultureInfo.InvariantCulture, $"rotate({rotate * 90} {cx} {cy})"));
        }

        if (hFlip || vFlip)
        {
            // SVG applies the rightmost transform first: the centre moves to the origin, the body
            // is mirrored there and then moved back. Standing after the rotation in the list, the
            // flip takes effect before it.
            transforms.Add(string.Create(CultureInfo.InvariantCulture,
                $"translate({cx} {cy}) scale({(hFlip ? -1 : 1)} {(vFlip ? -1 : 1)}) translate({-cx} {-cy})"));
        }

        if (transforms.Count > 0)
        {
            body = $"<g transform=\"{string.Join(' ', transforms)}\">{body}</g>";
        }

        // An odd number of quarter turns swaps the sides, so a 32x16 icon reports 16x32.
        if (rotate % 2 == 1)
        {
            (w, h) = (h, w);
        }

        var svg = string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{w}\" height=\"{h}\" viewBox=\"{icon.Left} {icon.Top} {w} {h}\">{body}</svg>");
        return (svg, w, h);
    }

    /// <summary>
    /// A value of another kind, such as the string "16", also yields the fallback.
    /// </summary>
    private static double Number(JsonElement e, string name, double fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;

    private static bool Flag(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
