namespace PicQuiz.Game;

/// <summary>How the game is started: from the command line or by a test.</summary>
public sealed class GameStart
{
    /// <summary>The scene file, relative to the assets folder.</summary>
    public string SceneFile { get; set; } = GameBoot.GameScene;

    /// <summary>The scene file (or the demo's), already read with <see cref="GameBoot.ReadScene"/>; null to read it at the start.</summary>
    public Platform.Scene.SceneDescription? Scene { get; set; }

    /// <summary>Start on this category's level <see cref="OpenIndex"/>, as if its level entry had been pressed.</summary>
    public string? OpenCategory { get; set; }

    public int OpenIndex { get; set; } = -1;

    /// <summary>Show the preference demo screen instead of the game.</summary>
    public bool Demo { get; set; }

    /// <summary>Settings of the test ad network ("fill=0.5,error=0.1,..."), or null for a healthy network.</summary>
    public string? AdSettings { get; set; }

    /// <summary>The lines of the packs left out when the scene was read before the start (see <see cref="Scene"/>), for the category list's note.</summary>
    public IReadOnlyList<string> LeftOutPacks { get; set; } = [];

    /// <summary>The scene as read, before the packs were added to it (see <see cref="Scene"/>); a drop adds its pack to this.</summary>
    public Platform.Scene.SceneDescription? SceneWithoutPacks { get; set; }

    /// <summary>Makes the pack of a folder or zip dropped on the window; null where drops add nothing (a test without it, the demo).</summary>
    public content.PackMaker? MakePack { get; set; }

    /// <summary>The data directory's packs folder that drops add packs to; null for none.</summary>
    public string? DropPacksFolder { get; set; }

    /// <summary>The folder of word packs whose categories join the bundled ones, or null for none.</summary>
    public string? PacksFolder { get; set; }
}
