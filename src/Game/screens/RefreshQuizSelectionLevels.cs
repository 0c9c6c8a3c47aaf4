using System.Globalization;
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.screens;

/// <summary>
/// The level grid of the selected category, and the two navigation values of the run that carry the
/// player's choice through every reload.
/// </summary>
/// <remarks>
/// Three kinds of objects carry it: the grid controller "Quiz_Selection_Controller" (builds the grid when the
/// scene starts with the camera on the level selection), every category entry (its press records the category)
/// and every level entry (its press opens the level).
/// </remarks>
public sealed class RefreshQuizSelectionLevels : Component
{
    /// <summary>Name of the object that builds the grid; entries never build anything.</summary>
    public const string ControllerName = "Quiz_Selection_Controller";

    /// <summary>Name of the selected category object under "DATABASES"; "" at launch.</summary>
    [RunValue]
    public string selectedCategory
    {
        get => Run.selectedCategory;
        set => Run.selectedCategory = value;
    }

    /// <summary>Index of the selected word in that category; -1 at launch, meaning none.</summary>
    [RunValue]
    public int levelSelected
    {
        get => Run.levelSelected;
        set => Run.levelSelected = value;
    }

    public ObjectTemplate? levelImageTemplate;
    private Word_Database? Words_Database_Selected;
    private int solvedWords = 0;
    private int totalWords = 0;

    /// <summary>The colour of a solved word's entry.</summary>
    public static readonly Colour SolvedColour = new(0, 1, 0, 1);

    public int SolvedWords => solvedWords;

    public int TotalWords => totalWords;

    private GameRun Run => GameRun.Of(World.Engine);

    public override void Start()
    {
        var camera = World.Find("Main Camera");
        if (camera != null && camera.Position.X == Navigation.LevelsX && PlayerPrefs.HasKey(SaveKeys.SelectedCategory)
            && gameObject.Name == ControllerName)
        {
            refreshQuizLevels();
        }
    }

    /// <summary>Builds the grid of the category saved under "SelectedCategory".</summary>
    public void refreshQuizLevels()
    {
        selectedCategory = PlayerPrefs.GetString(SaveKeys.SelectedCategory);
        var region = World.Find("QUIZ_SELECTION");
        var canvas = region?.Find("Canvas");
        var container = canvas?.FindPath("Mask/ScrollRect/Levels_Container");
        if (container != null)
        {
            // Children are detached as they go, so walk from the end.
            for (var i = container.ChildCount - 1; i >= 0; i--)
            {
                World.Destroy(container.GetChild(i));
            }
        }

        Words_Database_Selected = World.Find("DATABASES")?.Find(selectedCategory)?.GetComponent<Word_Database>();
        var db = Words_Database_Selected;
        if (db == null)
        {
            // A saved name that matches no category leaves the grid empty and the header as it is.
            return;
        }

        var language = PlayerPrefs.GetInt(SaveKeys.Language);
        SetText(canvas?.FindPath("TopBox/Title"), Entry(db.nameOfCategory, language));

        var template = World.Find(ControllerName)?.GetComponent<RefreshQuizSelectionLevels>()?.levelImageTemplate;
        solvedWords = 0;
        totalWords = 0;
        for (var i = 0; i < db.words_List.Length; i++)
        {
            if (template == null || container == null)
            {
                break;
            }

            var entry = World.Instantiate(template, new Vector3(Navigation.LevelsX, 0, 0), Quaternion.Identity);
            entry.SetParent(container, keepWorldPosition: true);
            entry.LocalScale = Vector3.One;
            var picture = entry.Find("Image")?.GetComponent<Image>();
            if (picture != null)
            {
                picture.sprite = i < db.image.Length ? db.image[i] : null;
            }

            if (i < db.solvedWords.Length && db.solvedWords[i])
            {
                entry.Find("SolvedQuiz")?.SetActive(true);
                var image = entry.GetComponent<Image>();
                if (image != null)
                {
                    image.color = SolvedColour;
                }

                solvedWords++;
            }

            totalWords++;
            entry.Name = i.ToString(CultureInfo.InvariantCulture);
        }

        // The grid's own layout runs every frame; arrange now so the entries stand in place on the first frame.
        container?.GetComponent<LayoutGroup>()?.Arrange();

        Navigation.MoveWithoutReload(World, Navigation.LevelsX);
        SetText(canvas?.FindPath("TopBox/SolvedWords/TotalSolvedWords"), Count(solvedWords, totalWords));
        SetText(canvas?.FindPath("TopBox/TotalPorcent/TotalPorcent"), Percent(solvedWords, totalWords));
    }

    /// <summary>A category entry's press: records the entry's name (its category) as the selected category.</summary>
    public void selectedThisObjectName()
    {
        selectedCategory = gameObject.Name;
        PlayerPrefs.SetString(SaveKeys.SelectedCategory, selectedCategory);
    }

    /// <summary>A level entry's press: selects the word named by the entry and opens the puzzle.</summary>
    public void setLevelSelected()
    {
        if (!int.TryParse(gameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            Platform.Core.Log.Error($"level entry '{gameObject.Name}' is not named by a word index");
            return;
        }

        levelSelected = level;

        // The reload happens after this frame's steps, so the surviving camera is still ours to move.
        World.ReloadScene(World.SceneName);
        var camera = World.Find("Main Camera");
        camera?.GetComponent<Animation>()?.Play("startScene");
        Navigation.MoveWithoutReload(World, Navigation.PuzzleX);
    }

    /// <summary>"solved/total" in decimal.</summary>
    public static string Count(int solved, int total) =>
        solved.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>solved × 100 / total, truncated, 0 for no words.</summary>
    public static int PercentValue(int solved, int total) => total == 0 ? 0 : solved * 100 / total;

    /// <summary>The percentage followed by "%".</summary>
    public static string Percent(int solved, int total) => PercentValue(solved, total).ToString(CultureInfo.InvariantCulture) + "%";

    internal static string Entry(string[] list, int index) => index >= 0 && index < list.Length ? list[index] ?? "" : "";

    internal static void SetText(SceneObject? o, string text)
    {
        var t = o?.GetComponent<TextBase>();
        if (t != null)
        {
            t.text = text;
        }
    }
}
