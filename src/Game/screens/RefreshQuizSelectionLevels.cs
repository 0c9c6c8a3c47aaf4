using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.screens;

/// <summary>
/// The level grid of the selected category, and the two process-wide navigation values that carry the
/// player's choice through every reload.
/// </summary>
public sealed class RefreshQuizSelectionLevels : Component
{
    /// <summary>Name of the selected category object under "DATABASES"; "" at launch.</summary>
    public static string selectedCategory = "";

    /// <summary>Index of the selected word in that category; -1 at launch, meaning none.</summary>
    public static int levelSelected = -1;

    public ObjectTemplate? levelImageTemplate;

    public static void ResetProcessState()
    {
        selectedCategory = "";
        levelSelected = -1;
    }
}
