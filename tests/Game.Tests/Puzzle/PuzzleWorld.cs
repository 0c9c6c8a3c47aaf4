using System.Globalization;
using PicQuiz.Game.game;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Puzzle;

/// <summary>
/// One puzzle level of a small fixture category ("Words_Database") on the real scene, with its own store,
/// and the taps and readings the puzzle tests share.
/// </summary>
internal sealed class PuzzleWorld : IDisposable
{
    public const string Category = "Words_Database";

    private readonly FixtureAssets _fixture;

    public PuzzleWorld(
        IReadOnlyList<string> words,
        int level = 0,
        int coins = 20,
        Action<Dictionary<string, object?>>? edit = null,
        Action<MemoryPreferenceStore>? prepare = null,
        int seed = 1)
    {
        _fixture = new FixtureAssets(words, edit);
        Store = new MemoryPreferenceStore();
        Store.SetInt("coinsPlayer", coins);
        prepare?.Invoke(Store);
        H = GameHarness.OpenLevel(Category, level, seed, Store, _fixture.Root);
    }

    public GameHarness H { get; }

    public MemoryPreferenceStore Store { get; }

    public Engine Engine => H.Engine;

    /// <summary>The game's values of this engine's run.</summary>
    public GameRun Run => GameRun.Of(Engine);

    public World World => new(Engine);

    public Game_Controller Controller => H.Component<Game_Controller>("Game_Controller");

    public int Coins => Store.GetInt("coinsPlayer", -1);

    /// <summary>Opens the first level whose pool satisfies <paramref name="wanted"/>, trying one seed after another.</summary>
    public static PuzzleWorld WithPool(IReadOnlyList<string> words, Func<IReadOnlyList<string>, bool> wanted, Action<Dictionary<string, object?>>? edit = null)
    {
        for (var seed = 1; seed < 2000; seed++)
        {
            var world = new PuzzleWorld(words, edit: edit, seed: seed);
            if (wanted(world.Controller.AllLetters))
            {
                return world;
            }

            world.Dispose();
        }

        throw new InvalidOperationException("no seed gives the wanted pool");
    }

    /// <summary>Stores the category's solved-word array in the bool-array encoding, as an earlier run left it.</summary>
    public static void Solved(MemoryPreferenceStore store, params bool[] solved)
    {
        const string key = "completedWords" + Category;
        store.SetInt("firstTimeToPlay" + Category, 1);
        store.SetInt("PlayerPrefsArray:Bool:L:" + key, solved.Length);
        for (var i = 0; i < solved.Length; i++)
        {
            store.SetInt(ElementKey(i), solved[i] ? 1 : 0);
        }
    }

    public static string ElementKey(int i) =>
        "PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:completedWords" + Category + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Taps a free tile showing each letter in turn (spaces and "/" are skipped).</summary>
    public void TapLetters(string letters)
    {
        foreach (var c in letters)
        {
            if (c is not (' ' or '/'))
            {
                H.Tap(c + "_buttonLeter");
            }
        }
    }

    /// <summary>Presses a help button and confirms its window.</summary>
    public void BuyHelp(string button)
    {
        H.Tap(button);
        H.Tap("ButtonOk");
    }

    public SceneObject Field(int index) => Controller.AnswerFieldObjects[index] ?? throw new InvalidOperationException($"no field at {index}");

    public string FieldLetter(int index) => Letter(Field(index));

    /// <summary>All field letters in word order, "_" for an empty field and the character itself for a space or "/".</summary>
    public string Answer() => string.Concat(Controller.word.Select((c, i) => c is ' ' or '/' ? c.ToString() : FieldLetter(i) is { Length: > 0 } l ? l : "_"));

    public static string Letter(SceneObject o) => o.Find("Letter")!.GetComponent<TextMesh>()!.text;

    public static bool Hittable(SceneObject o) => o.GetComponent<HitArea>()!.enabled;

    public static Colour SpriteColour(SceneObject o) => o.GetComponent<SpriteRenderer>()!.color;

    public static Colour TextColour(SceneObject o, string path) => o.FindPath(path)!.GetComponent<TextBase>()!.color;

    /// <summary>Live objects of that name.</summary>
    public int Count(string name) => Engine.Objects.Count(o => o.Name == name);

    public int Played(string clip) => Engine.SoundsPlayed.Count(c => c == clip);

    public void Seconds(float seconds) => H.Step((int)Math.Ceiling(seconds * 60));

    /// <summary>Loads the scene again, as entering the same level from the level selection does.</summary>
    public void Reload()
    {
        Engine.RequestReload();
        H.Step(2);
    }

    public Animation AnswerBox => H.Component<Animation>("GAME/BoxAnswer");

    public void Dispose()
    {
        H.Dispose();
        _fixture.Dispose();
    }
}
