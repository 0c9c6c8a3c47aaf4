using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.screens;

/// <summary>
/// The category screen's header: the solved words and the percentage over all categories, counted anew at
/// every scene start before the list is built (the list's locks read the total). Also the handler of the two
/// back buttons, which move the camera without a reload.
/// </summary>
public sealed class CategoryControlOther : Component
{
    private SceneObject? cameraObj;

    /// <summary>Solved words over all categories; recounted at every scene start, read by the locks.</summary>
    [RunValue]
    public int totalSolvedWords
    {
        get => GameRun.Of(World.Engine).totalSolvedWords;
        set => GameRun.Of(World.Engine).totalSolvedWords = value;
    }

    private int totalWords;

    public int TotalWords => totalWords;

    public override void Start()
    {
        totalSolvedWords = 0;
        totalWords = 0;
        cameraObj = World.Find("Main Camera");
        var databases = World.Find("DATABASES");
        if (databases != null)
        {
            foreach (var child in databases.Children)
            {
                var db = child.GetComponent<Word_Database>();
                if (db == null)
                {
                    continue;
                }

                foreach (var solved in db.solvedWords)
                {
                    totalWords++;
                    if (solved)
                    {
                        totalSolvedWords++;
                    }
                }
            }
        }

        var top = World.Find("CATEGORY_SELECTION")?.FindPath("Canvas/TopBox");
        RefreshQuizSelectionLevels.SetText(top?.FindPath("SolvedWords/TotalSolvedWords"), RefreshQuizSelectionLevels.Count(totalSolvedWords, totalWords));
        RefreshQuizSelectionLevels.SetText(top?.FindPath("TotalPorcent/TotalPorcent"), RefreshQuizSelectionLevels.Percent(totalSolvedWords, totalWords));
    }

    public override void Update()
    {
        var hit = World.ReleasedOn();
        if (hit == null || cameraObj == null || !cameraObj.IsLive)
        {
            return;
        }

        switch (hit.Name)
        {
            case "GoCategorySelection":
                cameraObj.Position = new Vector3(Navigation.CategoriesX, 0, -10);
                break;
            case "GoToMenu":
                cameraObj.Position = new Vector3(Navigation.MenuX, 0, -10);
                break;
        }
    }
}
