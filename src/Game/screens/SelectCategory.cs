using System.Globalization;
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.screens;

/// <summary>
/// The category list: one entry per child of "DATABASES", in child order, with the category's name in the
/// current language, its solved count, a percentage bar, and a lock while the player's total of solved
/// words is below the category's threshold. Built once at every scene start, after the header totals.
/// </summary>
public sealed class SelectCategory : Component
{
    /// <summary>Local x of the percentage bar's white cover at 100 %; it slides from 0 to here.</summary>
    public const float BarLength = 563f;

    /// <summary>The colour of a locked entry.</summary>
    public static readonly Colour LockedColour = new(0, 0.5f, 0.65f, 1);

    public ObjectTemplate? categoryTemplate;
    private int totalSolvedLevels = 0;

    public override void Start() => BuildList();

    /// <summary>Adds one entry per category to "Levels_Container".</summary>
    public void BuildList()
    {
        var databases = World.Find("DATABASES");
        var container = World.Find("CATEGORY_SELECTION")?.FindPath("Canvas/Mask/ScrollRect/Levels_Container");
        if (databases == null || container == null || categoryTemplate == null)
        {
            return;
        }

        var language = PlayerPrefs.GetInt(SaveKeys.Language);
        var texts = World.Engine.State<EntryTexts>();
        foreach (var category in databases.Children.ToArray())
        {
            var db = category.GetComponent<Word_Database>();
            if (db == null)
            {
                continue;
            }

            var entry = World.Instantiate(categoryTemplate, Vector3.Zero, Quaternion.Identity);
            SetText(entry.Find("QuestionsSolved"), db.T(17));
            entry.SetParent(container, keepWorldPosition: true);
            entry.LocalScale = Vector3.One;
            SetText(entry.Find("NameLevel"), RefreshQuizSelectionLevels.Entry(db.nameOfCategory, language));

            totalSolvedLevels = db.SolvedCount();
            var total = db.words_List.Length;
            SetText(entry.Find("NumberSolved"), texts.Count(totalSolvedLevels, total));
            var percent = RefreshQuizSelectionLevels.PercentValue(totalSolvedLevels, total);
            var bar = entry.Find("PorcentBar");
            SetText(bar?.Find("Porcent"), texts.Percent(percent));
            var white = bar?.Find("WhiteBar");
            if (white != null)
            {
                white.LocalPosition = new Vector3(percent / 100f * BarLength, 0, 0);
            }

            entry.Name = category.Name;

            if (GameRun.Of(World.Engine).totalSolvedWords < db.howManyQuizSolvedNeedToUnlock)
            {
                Lock(entry, bar, white, db, texts);
            }

            totalSolvedLevels = 0;
        }

        // The list's layout runs every frame; arrange now so the entries stand in place on the first frame.
        container.GetComponent<LayoutGroup>()?.Arrange();
        ShowLeftOutPacks(language);
    }

    /// <summary>Longest reason the note shows; the log line has it whole.</summary>
    public const int MaxNoteReason = 90;

    /// <summary>
    /// The note under the header that some packs were left out, with the first one's reason and their count, for
    /// a player who never sees the log; hidden when every pack was played. It shows at every visit of the list
    /// until the packs read at start are all played.
    /// </summary>
    private void ShowLeftOutPacks(int language)
    {
        var note = World.Find("CATEGORY_SELECTION")?.FindPath("Canvas/PacksNote");
        if (note == null)
        {
            return;
        }

        var leftOut = GameRun.Of(World.Engine).LeftOutPacks;
        note.SetActive(leftOut.Count > 0);
        if (leftOut.Count == 0)
        {
            return;
        }

        SetText(note, NoteText(leftOut, language));
    }

    /// <summary>The note's text in <paramref name="language"/>: the first pack left out and why, and how many were.</summary>
    public static string NoteText(IReadOnlyList<string> leftOut, int language)
    {
        ArgumentNullException.ThrowIfNull(leftOut);
        // "pack "Birds" is left out: its name …" is shown as "Birds": its name …
        var first = leftOut[0];
        const string Marker = " is left out: ";
        var at = first.IndexOf(Marker, StringComparison.Ordinal);
        var reason = at > 0 && first.StartsWith("pack ", StringComparison.Ordinal) ? first[5..at] + ": " + first[(at + Marker.Length)..] : first;
        reason = PicQuiz.Platform.Core.Log.Escape(reason);
        if (reason.Length > MaxNoteReason)
        {
            reason = string.Concat(reason.AsSpan(0, MaxNoteReason - 1), "…");
        }

        var text = GameTexts.Get(language == 1 ? 1 : 0, leftOut.Count == 1 ? GameTexts.PackLeftOut : GameTexts.PacksLeftOut, reason);
        return text.Replace("{1}", leftOut.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private void Lock(SceneObject entry, SceneObject? bar, SceneObject? white, Word_Database db, EntryTexts texts)
    {
        var image = entry.GetComponent<Image>();
        if (image != null)
        {
            image.color = LockedColour;
        }

        SetText(bar?.Find("Porcent"), texts.Lock(db.T(18), db.howManyQuizSolvedNeedToUnlock, db.T(19)));
        World.Destroy(entry.GetComponent<Button>());
        entry.Find("Locked")?.SetActive(true);
        World.Destroy(bar?.GetComponent<Mask>());
        World.Destroy(bar?.GetComponent<Image>());
        World.Destroy(white?.GetComponent<Image>());
    }

    private static void SetText(SceneObject? o, string text) => RefreshQuizSelectionLevels.SetText(o, text);

    /// <summary>
    /// The entries' texts, each made once in a run: the list is built again at every reload, and a count, a
    /// percentage and a lock text made anew for every entry were most of the garbage left of building it.
    /// </summary>
    private sealed class EntryTexts
    {
        private readonly Dictionary<(int Solved, int Total), string> _counts = [];
        private readonly Dictionary<int, string> _percents = [];
        private readonly Dictionary<(string Before, int Needed, string After), string> _locks = [];

        /// <summary>"solved/total", as <see cref="RefreshQuizSelectionLevels.Count"/> writes it.</summary>
        public string Count(int solved, int total)
        {
            if (!_counts.TryGetValue((solved, total), out var text))
            {
                text = RefreshQuizSelectionLevels.Count(solved, total);
                _counts.Add((solved, total), text);
            }

            return text;
        }

        /// <summary>The percentage followed by "%".</summary>
        public string Percent(int percent)
        {
            if (!_percents.TryGetValue(percent, out var text))
            {
                text = percent.ToString(CultureInfo.InvariantCulture) + "%";
                _percents.Add(percent, text);
            }

            return text;
        }

        /// <summary>The lock's text: the words before the threshold, the threshold, the words after it.</summary>
        public string Lock(string before, int needed, string after)
        {
            if (!_locks.TryGetValue((before, needed, after), out var text))
            {
                text = before + needed.ToString(CultureInfo.InvariantCulture) + after;
                _locks.Add((before, needed, after), text);
            }

            return text;
        }
    }
}
