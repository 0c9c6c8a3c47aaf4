namespace PicQuiz.Game.content;

/// <summary>Every key the game keeps in the preference store. Per-category keys are a prefix followed directly by the category name.</summary>
public static class SaveKeys
{
    public const string Coins = "coinsPlayer";
    public const string LevelWord = "levelWord";
    public const string Language = "numberLanguae";
    public const string LanguageName = "language";
    public const string Sounds = "sounds";
    public const string ClickedFacebookButton = "clickedFacebookButton";
    public const string RatedGame = "ratedGame";
    public const string AllLevelsDone = "allLevelsDone";
    public const string FirstTimeToPlay = "firstTimeToPlay";
    public const string CompletedWords = "completedWords";
    public const string SelectedCategory = "SelectedCategory";
}
