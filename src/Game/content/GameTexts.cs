using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>
/// The game's own texts that the interface text table does not hold: those of the scene's templates and of
/// notices the game writes itself. Like the table, every language slot has an entry: English and Spanish are
/// filled, the other slots are empty until translations are added. "{0}" stands for a value filled in.
/// </summary>
public static class GameTexts
{
    /// <summary>Title of the window shown when every word of a category is solved.</summary>
    public const int CategoryComplete = 0;

    /// <summary>The share notice after the screenshot was written; {0} is the file name.</summary>
    public const int ScreenshotSaved = 1;

    /// <summary>The share notice when the screenshot could not be written.</summary>
    public const int ScreenshotFailed = 2;

    /// <summary>The menu's like button; {0} is the coins it pays.</summary>
    public const int Like = 3;

    /// <summary>The category list's note when one pack was left out; {0} is the pack and why.</summary>
    public const int PackLeftOut = 4;

    /// <summary>The category list's note when several packs were left out; {0} is the first and why, {1} how many.</summary>
    public const int PacksLeftOut = 5;

    /// <summary>The notice while a dropped folder becomes a pack; {0} is the folder, {1} the pictures done, {2} of how many.</summary>
    public const int PackMaking = 6;

    /// <summary>The notice once a dropped pack is in; {0} the pack's name, {1} its words, {2} the pictures skipped.</summary>
    public const int PackAdded = 7;

    /// <summary>The notice when a drop makes no pack; {0} is what was dropped, {1} why.</summary>
    public const int PackRefused = 8;

    private static readonly string[] English =
    [
        "Category complete!",
        "Screenshot saved: {0}\n(its full path is on the clipboard)",
        "The screenshot could not be saved",
        "Like +{0}",
        "A pack was left out: {0}",
        "{1} packs were left out. The first: {0}",
        "Making a pack of \"{0}\": {1} of {2} pictures",
        "Pack \"{0}\" added: {1} words ({2} pictures skipped)",
        "\"{0}\" was not added: {1}",
    ];

    private static readonly string[] Spanish =
    [
        "¡Categoría completada!",
        "Captura guardada: {0}\n(su ruta completa está en el portapapeles)",
        "No se pudo guardar la captura",
        "Me gusta +{0}",
        "Se dejó fuera un paquete: {0}",
        "Se dejaron fuera {1} paquetes. El primero: {0}",
        "Creando un paquete con \"{0}\": {1} de {2} imágenes",
        "Paquete \"{0}\" añadido: {1} palabras ({2} imágenes omitidas)",
        "\"{0}\" no se añadió: {1}",
    ];

    public static int Count => English.Length;

    /// <summary>Text <paramref name="text"/> in language slot <paramref name="language"/>, with {0} replaced; empty for a slot without translations.</summary>
    public static string Get(int language, int text, string value = "")
    {
        ArgumentNullException.ThrowIfNull(value);
        var list = language switch
        {
            0 => English,
            1 => Spanish,
            _ => null,
        };
        return list == null || text < 0 || text >= list.Length ? "" : list[text].Replace("{0}", value, StringComparison.Ordinal);
    }

    /// <summary>Text <paramref name="text"/> with "{0}", "{1}" and "{2}" replaced by the values given.</summary>
    public static string Get(int language, int text, params string[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var result = Get(language, text, values.Length > 0 ? values[0] : "");
        for (var i = 1; i < values.Length; i++)
        {
            result = result.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        }

        return result;
    }

    /// <summary>The text in the language in force now in <paramref name="prefs"/>.</summary>
    public static string Current(PlayerPrefs prefs, int text, string value = "") => Get(prefs.GetInt(SaveKeys.Language), text, value);
}
