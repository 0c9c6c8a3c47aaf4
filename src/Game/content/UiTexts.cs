/*
 * Turns two ordered lists of interface texts into one table addressed by language and text number.
 * Word_Database calls Build to fill its field and reads entries through T, which gives an empty
 * string outside the two sizes declared here. Texts are found by position alone, so both lists
 * must keep the same order.
 */
namespace PicQuiz.Game.content;

/// <summary>
/// The interface text table: 14 language slots × 25 texts. Language 0 is English, 1 is Spanish; the other
/// slots hold empty texts until translations are added.
/// </summary>
public static class UiTexts
{
    public const int Languages = 14;
    /// <summary>
    /// Build reads this many entries from each list: a shorter list throws
    /// IndexOutOfRangeException, and entries past the 25th are ignored.
    /// </summary>
    public const int Texts = 25;

    /// <summary>
    /// The position is the number passed to T: 20 gives "Continue", and the rate window joins 21
    /// and 22, hence the space between them.
    /// </summary>
    private static readonly string[] English =
    [
        "LEVEL",
        "COMPLETED",
        "PLAY",
        "Solve puzzle for me",
        "Show one random\nletter of the answer",
        "coins",
        "OK",
        "NO",
        "",
        "You don't have\nenough coins.",
        "Category Selection",
        "Total solved words",
        "Total porcent",
        "",
        "Solved words",
        "Porcent solved",
        "MENU",
        "Solved questions:",
        " ",
        " solved questions to unlock.",
        "Continue",
        "if you like this game ",
        " rate us",
        "Rate now!",
        "Later",
    ];

    private static readonly string[] Spanish =
    [
        "NIVEL",
        "COMPLETADO",
        "PLAY",
        "Resolver imagen\n ahora",
        "comprar una\nayuda",
        "monedas",
        "OK",
        "NO",
        "",
        "No tienes las\nmonedas necesarias.",
        "Selección de categoría",
        "Palabras resueltas",
        "Porcentaje total",
        "",
        "Palabras resueltas",
        "Porcentaje resuelto",
        "MENU",
        "Preguntas resueltas:",
        " ",
        " preguntas resueltas para desbloquear.",
        "Continuar",
        "Si te gusta este juego ",
        " calificanos!",
        "Califica ahora!",
        "Después",
    ];

    /// <summary>A new table with every entry set.</summary>
    public static string[,] Build()
    {
        var table = new string[Languages, Texts];
        for (var lang = 0; lang < Languages; lang++)
        {
            for (var k = 0; k < Texts; k++)
            {
                // Languages 2 to 13 show blank text; nothing falls back to English.
                table[lang, k] = lang switch
                {
                    0 => English[k],
                    1 => Spanish[k],
                    _ => "",
                };
            }
        }

        return table;
    }
}
