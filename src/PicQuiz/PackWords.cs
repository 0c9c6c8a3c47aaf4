using System.Globalization;
using System.Text;
using PicQuiz.Game.content;
using PicQuiz.Platform.Core;

namespace PicQuiz;

/// <summary>
/// The words of a pack: an answer made from a picture's file name ("polar_bear.jpg" gives "POLAR BEAR"), and
/// the optional words.tsv of the picture folder, one line per picture with tab-separated columns: file, answer,
/// answer in Spanish, fact, fact in Spanish. An empty Spanish answer is the English one, an empty Spanish fact
/// the English one, and an empty answer the one of the file name.
/// </summary>
internal static class PackWords
{
    public const string TableName = "words.tsv";

    /// <summary>Largest words.tsv read, in bytes.</summary>
    public const long MaxTableBytes = 1024 * 1024;

    /// <summary>The answer a file name makes: '_' and '-' are spaces, letters in capitals; null with the reason when it is no answer.</summary>
    public static string? AnswerFromFileName(string fileName, out string? problem)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName).Replace('_', ' ').Replace('-', ' ');
        return Answer(stem, out problem);
    }

    /// <summary>A text as an answer: accents composed, single spaces, capitals; null with the reason when the board cannot take it.</summary>
    public static string? Answer(string text, out string? problem)
    {
        var words = Packs.Composed(text).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var answer = string.Join(' ', words).ToUpperInvariant();
        problem = null;
        if (answer.Length == 0)
        {
            problem = "it has no letters";
            return null;
        }

        foreach (var c in answer)
        {
            if (c is not (' ' or '/') && !(char.IsLetter(c) && c <= '\u024F'))
            {
                problem = char.IsLetter(c) ? $"'{c}' is not a Latin letter" : $"'{c}' is not a letter";
                return null;
            }
        }

        if (answer.Length > ContentCheck.MaxWordLength)
        {
            problem = $"it is longer than {ContentCheck.MaxWordLength} characters";
            return null;
        }

        if (!answer.Contains('/', StringComparison.Ordinal) && answer.Length > ContentCheck.FieldsPerRow)
        {
            // The board breaks a longer word after its 11th character, in the middle of a word: the "/" goes at the
            // last space that leaves both rows short enough.
            var split = ContentCheck.RowSplit(answer);
            if (split < 0)
            {
                problem = $"it is longer than the {ContentCheck.FieldsPerRow} letters a row of the board shows, and no space splits it into two rows of {ContentCheck.FieldsPerRow} or fewer";
                return null;
            }

            answer = string.Concat(answer.AsSpan(0, split), "/", answer.AsSpan(split + 1));
        }

        problem = ContentCheck.WordProblems(answer, 1).FirstOrDefault() ?? ContentCheck.RowWarning(answer);
        return problem == null ? answer : null;
    }

    /// <summary>
    /// Reads words.tsv: the line of each picture file it names (by exact file name), in the order of the table.
    /// Lines it cannot use are added to <paramref name="skipped"/> with their line number.
    /// </summary>
    public static List<(string File, int Line, string[] Cells)> ReadTable(string path, List<string> skipped)
    {
        var rows = new List<(string, int, string[])>();
        var length = new FileInfo(path).Length;
        if (length == 0)
        {
            // Nothing in it, or a pipe or a device, which is not read.
            return rows;
        }

        if (length > MaxTableBytes)
        {
            skipped.Add($"{TableName}: larger than {MaxTableBytes / 1024} KB, not used");
            return rows;
        }

        string text;
        try
        {
            // UTF-8, or UTF-16 with its byte order mark (a spreadsheet's "Unicode text").
            using var reader = new StreamReader(SafeFileOpen.OpenRead(path, followLinks: false), new UTF8Encoding(false, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            skipped.Add($"{TableName}: not UTF-8 text (save it as UTF-8 from the spreadsheet), not used");
            return rows;
        }
        catch (NotRegularFileException ex)
        {
            skipped.Add($"{TableName}: {ex.Message}, not used");
            return rows;
        }

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var number = i + 1;
            if (line.Trim().Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('\t').Select(c => c.Trim()).ToArray();
            if (rows.Count == 0 && seen.Count == 0 && cells[0].Equals("file", StringComparison.OrdinalIgnoreCase))
            {
                // A heading line, as a spreadsheet writes it.
                continue;
            }

            var file = Packs.Composed(cells[0]);
            if (seen.TryGetValue(file, out var first))
            {
                skipped.Add($"{TableName} line {Num(number)}: '{file}' is already on line {Num(first)}, this line is not used");
                continue;
            }

            seen[file] = number;
            rows.Add((file, number, cells));
        }

        return rows;
    }

    /// <summary>The word of a picture from its table line (or none), or null with the reason it is skipped.</summary>
    public static PackWord? Word(string fileName, (int Line, string[] Cells)? row, out string? problem)
    {
        string Cell(int k) => row is { } r && k < r.Cells.Length ? r.Cells[k] : "";
        var where = row is { } known ? $"the answer on {TableName} line {Num(known.Line)}" : "the file name";
        var answer = Cell(1).Length > 0 ? Answer(Cell(1), out problem) : AnswerFromFileName(fileName, out problem);
        if (answer == null)
        {
            problem = $"{where} makes no answer: {problem}";
            return null;
        }

        var answerEs = answer;
        if (Cell(2).Length > 0)
        {
            var es = Answer(Cell(2), out problem);
            if (es == null)
            {
                problem = $"the Spanish answer on {TableName} line {Num(row!.Value.Line)} makes no answer: {problem}";
                return null;
            }

            answerEs = es;
        }

        problem = null;
        var fact = Cell(3);
        return new PackWord(answer, answerEs, fact, Cell(4).Length > 0 ? Cell(4) : fact);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
