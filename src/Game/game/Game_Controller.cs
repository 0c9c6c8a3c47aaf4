using System.Globalization;
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Game.feedback;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.game;

/// <summary>
/// The puzzle screen's controller. Created afresh with every scene load; at scene start it loads the
/// selected word and picture, lays out the board and shows the coins; every frame it handles taps and
/// then the coin effect.
/// </summary>
public sealed partial class Game_Controller : Component
{
    public string word = "Don't change";
    private string playerAnswer = "";
    private string[] separedWord = [];
    private Vector2 position = Vector2.Zero;
    public ObjectTemplate? buttonTemplate;
    public ObjectTemplate? buttonAnswerTemplate;
    private string[] allLetters = EmptyLetters(16);
    private string[] alphabet =
    [
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "N",
        "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
    ];

    private int Xposition = 0;
    private bool slashFounded = false;
    private int positionSlash = 0;
    private SceneObject?[] instanciedButtons = [];
    private SceneObject?[] instanciedAnswerFields = [];
    private bool win = false;
    private SceneObject? buttonNext;
    private int lettersPressed = 0;
    private bool lookingPicture = false;
    private string[] playerAnswerArray = [];
    private string? buttonClicked = null;
    public ObjectTemplate? AreYouSureWindow;
    private Word_Database? wordDB;
    private SceneObject? coinsPlayerGame;
    private SceneObject? coinsPlayerMenu;
    public ObjectTemplate? particleCoins;
    public ObjectTemplate? WatchVideoButton;

    /// <summary>Request to show the coin effect for coins gained; kept across reloads.</summary>
    [RunValue]
    public bool addCoinsLog
    {
        get => Run.addCoinsLog;
        set => Run.addCoinsLog = value;
    }

    private bool quitCoinsLog = false;
    public ObjectTemplate? congratulations;
    public ObjectTemplate? congratsAllLevelsDone;
    private SceneObject? cameraObj;
    public ObjectTemplate? rateGameWindow;
    public string? subjectTextOfButtonShare;
    public string? bodyTextOfButtonShare;
    public int howOftenShowRateWindow = 5;
    public int howManyCoinsEarnByRate = 0;

    /// <summary>The copy made by <see cref="textureFromSprite"/>, freed when this controller goes.</summary>
    private Texture? ownedTexture;

    /// <summary>The selected word has no letter in the current language: the level has no board and nothing to win.</summary>
    private bool noWord;

    /// <summary>The share facility this controller listens to, so it can stop when it goes.</summary>
    private ShareService? shareService;

    /// <summary>Counts the share notices shown, so only the latest one's timer hides it.</summary>
    private int shareNoticeCount;

    /// <summary>Seconds the notice of a shared screenshot stays.</summary>
    private const float ShareNoticeSeconds = 2f;

    private GameRun Run => GameRun.Of(World.Engine);

    private PlayerPrefsArray PlayerPrefsArray => new(PlayerPrefs);

    // ----- read access for other screens and tests -----

    public string PlayerAnswer => playerAnswer;

    public IReadOnlyList<string> AllLetters => allLetters;

    public IReadOnlyList<SceneObject?> Tiles => instanciedButtons;

    public IReadOnlyList<SceneObject?> AnswerFieldObjects => instanciedAnswerFields;

    public bool Win => win;

    public int LettersPressed => lettersPressed;

    public bool LookingPicture => lookingPicture;

    public string? ButtonClicked => buttonClicked;

    public Word_Database? WordDB => wordDB;

    public override void Start()
    {
        StartLevel();
        AttachFieldsToAnswerBox();
        shareService = World.Engine.Share;
        shareService.Shared += OnShared;
        cameraObj = World.Find("Main Camera");
        if (cameraObj != null && cameraObj.Position.X == 0)
        {
            cameraObj.GetComponent<Animation>()?.Play("startScene");
        }
    }

    /// <summary>True when <paramref name="text"/> holds a character other than a space or "/", one a field would show.</summary>
    private static bool HasLetter(string text) => text.Any(c => c is not (' ' or '/'));

    public override void Update()
    {
        ClicDetections();
        KeyboardPlay();
        ShowCoinsLogs();
    }

    public override void OnDestroy()
    {
        ownedTexture?.Release();
        ownedTexture = null;
        if (shareService != null)
        {
            shareService.Shared -= OnShared;
            shareService = null;
        }
    }

    /// <summary>The level start.</summary>
    public void StartLevel()
    {
        cameraObj = World.Find("Main Camera");
        findObjectsOfVariables();
        setImageAndWord();
        var length = word.Length;
        if (length > 16)
        {
            allLetters = EmptyLetters(24);
        }

        separedWord = new string[length];
        instanciedButtons = new SceneObject?[length <= 16 ? 16 : 24];
        instanciedAnswerFields = new SceneObject?[length];
        if (length >= 24)
        {
            Log.Error("ERROR IN WORD: #" + ErrorNumber() + ", THE WORD CAN'T CONTAIN MORE THAN 22 LETTERS");
        }
        else if (!noWord)
        {
            SepareWord();
            veryLongWordCheck();
            AnswerFields();
        }

        RefreshBoardCoins();
    }

    /// <summary>Finds the coin counters, the next-level button and the selected category database.</summary>
    public void findObjectsOfVariables()
    {
        coinsPlayerGame = World.Find("GAME")?.Find("CoinsInGame")?.Find("TotalCoinsPlayer");
        coinsPlayerMenu = World.Find("MENU")?.Find("CoinsInGame-Menu")?.Find("TotalCoinsPlayerMenu");
        buttonNext = World.Find("ButtonNext");
        wordDB = World.Find("DATABASES")?.Find(Run.selectedCategory)?.GetComponent<Word_Database>();
    }

    /// <summary>Takes the selected word of the current language and its picture.</summary>
    public void setImageAndWord()
    {
        var level = Run.levelSelected;
        if (level == -1)
        {
            return;
        }

        if (wordDB == null)
        {
            Log.Error($"no category named '{Run.selectedCategory}' under DATABASES; the level shows the default word");
            return;
        }

        var list = wordDB.WordList(PlayerPrefs.GetInt(SaveKeys.Language));
        if (list != null)
        {
            var entry = level >= 0 && level < list.Length ? list[level] : null;
            if (entry != null && HasLetter(entry))
            {
                word = entry;
            }
            else
            {
                // An empty entry (an unused language list holds one) is a word as missing as no entry: a board of no
                // fields would be "solved" by the first tap and pay for a word the player never saw.
                word = "";
                noWord = true;
                Log.Error($"category '{wordDB.CategoryName}' has no word #{level} in the current language; the level shows no board");
            }
        }

        var sprite = level >= 0 && level < wordDB.image.Length ? wordDB.image[level] : null;
        var texture = textureFromSprite(sprite);
        var renderer = World.Find("GAME")?.Find("Image")?.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.mainTexture = texture;
        }
    }

    /// <summary>A texture holding exactly the sprite's pixels: its own texture when as wide, else a new copy.</summary>
    public Texture? textureFromSprite(Sprite? sprite)
    {
        if (sprite == null)
        {
            Log.Error("WORD WITHOUT IMAGE: Word #" + PlayerPrefs.GetInt(SaveKeys.LevelWord).ToString(CultureInfo.InvariantCulture));
            return null;
        }

        if (sprite.rect.width == sprite.texture.Width)
        {
            return sprite.texture;
        }

        var w = (int)sprite.rect.width;
        var h = (int)sprite.rect.height;
        if (w <= 0 || h <= 0)
        {
            Log.Error($"picture '{sprite.name}' has an empty rectangle");
            return null;
        }

        var copy = new Texture(w, h, null, sprite.name + " (copy)");
        var r = sprite.textureRect;
        var pixels = sprite.texture.GetPixels((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        copy.SetPixels(0, 0, w, h, pixels);
        copy.Apply();

        // Only the last copy is shown; free an earlier one at once instead of keeping it until the reload.
        ownedTexture?.Release();
        ownedTexture = copy;
        return copy;
    }

    /// <summary>Writes the saved coin balance into the puzzle and menu counters.</summary>
    public void RefreshBoardCoins()
    {
        var coins = PlayerPrefs.GetInt(SaveKeys.Coins).ToString(CultureInfo.InvariantCulture);
        SetText(coinsPlayerGame, coins);
        SetText(coinsPlayerMenu, coins);
    }

    /// <summary>
    /// Puts the answer fields under "BoxAnswer", where they are, so that the answer panel's bounce and shake
    /// carry the letters along.
    /// </summary>
    private void AttachFieldsToAnswerBox()
    {
        var box = World.Find("GAME")?.Find("BoxAnswer");
        if (box == null)
        {
            return;
        }

        foreach (var field in instanciedAnswerFields)
        {
            field?.SetParent(box, keepWorldPosition: true);
        }
    }

    /// <summary>The share notice: the file name fits on the screen, the whole path is on the clipboard.</summary>
    internal static string NoticeFor(string path, int language = 0) => GameTexts.Get(language, GameTexts.ScreenshotSaved, Path.GetFileName(path));

    /// <summary>Tells the player for a moment where the shared screenshot went.</summary>
    private void OnShared(string? path, string subject, string body)
    {
        var notice = World.Find("GAME")?.Find("ShareNotice");
        if (notice == null || IsDestroyed)
        {
            return;
        }

        var language = PlayerPrefs.GetInt(SaveKeys.Language);
        SetText(notice.Find("Text"), path != null ? NoticeFor(path, language) : GameTexts.Get(language, GameTexts.ScreenshotFailed));
        notice.SetActive(true);
        var shown = ++shareNoticeCount;
        Invoke(
            () =>
            {
                if (shown == shareNoticeCount && notice.IsLive)
                {
                    notice.SetActive(false);
                }
            },
            ShareNoticeSeconds);
    }

    private string ErrorNumber() => (PlayerPrefs.GetInt(SaveKeys.LevelWord) + 1).ToString(CultureInfo.InvariantCulture);

    private static void SetText(SceneObject? o, string text)
    {
        var t = o?.GetComponent<TextBase>();
        if (t != null)
        {
            t.text = text;
        }
    }

    private static string GetText(SceneObject? o) => o?.GetComponent<TextBase>()?.text ?? "";

    private static string[] EmptyLetters(int n)
    {
        var a = new string[n];
        Array.Fill(a, "");
        return a;
    }

    private Sounds? SoundsOnCamera() => cameraObj?.GetComponent<Sounds>();

    private void PlaySound(Func<Sounds, AudioClip?> pick)
    {
        if (PlayerPrefs.GetInt(SaveKeys.Sounds) != 1)
        {
            return;
        }

        var sounds = SoundsOnCamera();
        var source = cameraObj?.GetComponent<AudioSource>();
        if (sounds != null && source != null)
        {
            source.PlayOneShot(pick(sounds));
        }
    }
}
