using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.screens;

/// <summary>
/// The main menu: shows the current language, opens and closes the language picker and applies a chosen
/// language, starts play, pays the one-time reward of the like button and opens the game's web page.
/// Reacts to taps on its sprites by name, on release.
/// </summary>
public sealed class Menu : Component
{
    /// <summary>Where the lowest picker button stands; the column rises from here.</summary>
    public static readonly Vector3 FirstButtonPosition = new(-33.362f, -2.513f, -1.72f);

    /// <summary>Height between two picker buttons.</summary>
    public const float ButtonStep = 0.7f;

    /// <summary>Where the picker's dimming background goes.</summary>
    public static readonly Vector3 BackgroundPosition = new(-32f, 0f, -1.08f);

    public const string BackgroundName = "ObscureBackground(Clone)";

    /// <summary>Seconds from the like reward to the refresh of the coin counters.</summary>
    public const float CoinsRefreshDelay = 3f;

    public ObjectTemplate? languageButton;
    public ObjectTemplate? obscuredBackGround;
    public Vector3 positionButton = FirstButtonPosition;
    private SceneObject?[] instantiatedButtons = [];
    private bool showLanguageButtons = false;
    private string actualLanguage = "";
    private bool refreshCoinsForFacebookLike = false;
    private float timerRefreshCoins = 0f;
    public int coinsByLikeFb = 10;
    public string urlFbPage = "https://picquiz.example/like";
    public string urlWebPage = "https://picquiz.example/";

    /// <summary>Where the rate window's "Rate now!" takes the player: the game's store or web page.</summary>
    public string urlRatePage = "https://picquiz.example/rate";

    public bool ShowLanguageButtons => showLanguageButtons;

    public string ActualLanguage => actualLanguage;

    public IReadOnlyList<SceneObject?> InstantiatedButtons => instantiatedButtons;

    public bool RefreshCoinsPending => refreshCoinsForFacebookLike;

    public float TimerRefreshCoins => timerRefreshCoins;

    public override void Awake() => LoadLanguage();

    public override void Start() => instantiatedButtons = new SceneObject?[LanguageNames().Length];

    public override void Update()
    {
        ClicDetections();
        RefreshCoinsLater();
    }

    /// <summary>Reacts to a release on the menu's tappable objects, then to a release on a picker button.</summary>
    public void ClicDetections()
    {
        var hit = World.ReleasedOn();
        if (hit == null)
        {
            return;
        }

        switch (hit.Name)
        {
            case "buttonPlay":
            case "CircleLevel":
                Navigation.MoveWithReload(World, Navigation.CategoriesX);
                break;
            case "LanguagesContainer":
                if (showLanguageButtons)
                {
                    CloseLanguages();
                }
                else
                {
                    OpenLanguages();
                }

                break;
            case BackgroundName:
                CloseLanguages();
                break;
            case "LikeFacebookButton":
                LikeReward(hit);
                break;
            case "TolvaLink":
                World.OpenUrl(urlWebPage);
                break;
        }

        ChooseLanguage(hit.Name);
    }

    /// <summary>Reads the current language name (storing the first one on a first run) and shows it.</summary>
    public void LoadLanguage()
    {
        if (PlayerPrefs.HasKey(SaveKeys.LanguageName))
        {
            // A damaged store may hold a name of any length; what is shown of it is capped as a label is.
            actualLanguage = LabelText.Cap(PlayerPrefs.GetString(SaveKeys.LanguageName));
        }
        else
        {
            var names = LanguageNames();
            actualLanguage = names.Length > 0 ? names[0] ?? "" : "";
            PlayerPrefs.SetString(SaveKeys.LanguageName, actualLanguage);
        }

        var label = World.Find("MENU")?.FindPath("LanguagesContainer/ActualLanguage")?.GetComponent<TextMesh>();
        if (label != null)
        {
            label.text = actualLanguage;
        }
    }

    /// <summary>Shows the dimming background and one button per language other than the current one, in a column.</summary>
    public void OpenLanguages()
    {
        if (obscuredBackGround != null)
        {
            World.Instantiate(obscuredBackGround, BackgroundPosition, Quaternion.Identity);
        }

        var names = LanguageNames();
        var container = World.Find("MENU")?.Find("LanguagesContainer");
        for (var i = 0; i < instantiatedButtons.Length; i++)
        {
            var name = i < names.Length ? names[i] ?? "" : "";
            if (name == actualLanguage || languageButton == null)
            {
                continue;
            }

            var button = World.Instantiate(languageButton, positionButton, Quaternion.Identity);
            instantiatedButtons[i] = button;
            if (container != null)
            {
                button.SetParent(container, keepWorldPosition: true);
            }

            button.Name = "buttonLanguage" + name;
            var label = button.Find("LanguageText")?.GetComponent<TextMesh>();
            if (label != null)
            {
                label.text = name;
            }

            positionButton = new Vector3(positionButton.X, positionButton.Y + ButtonStep, positionButton.Z);
        }

        showLanguageButtons = true;
    }

    /// <summary>Removes the picker and re-applies the interface texts in the current language.</summary>
    public void CloseLanguages()
    {
        positionButton = FirstButtonPosition;
        World.Destroy(World.Find(BackgroundName));
        foreach (var button in instantiatedButtons)
        {
            if (button != null && button.IsLive)
            {
                World.Destroy(button);
            }
        }

        showLanguageButtons = false;
        Texts_Changer.Refresh_Language(World);
    }

    private void ChooseLanguage(string tappedName)
    {
        for (var i = 0; i < instantiatedButtons.Length; i++)
        {
            var button = instantiatedButtons[i];
            if (button == null || !button.IsLive || button.Name != tappedName)
            {
                continue;
            }

            // The name shown and the number the texts and words follow commit together: a kill between them would
            // leave one language on the menu and another everywhere else.
            var names = LanguageNames();
            using (PlayerPrefs.Group())
            {
                PlayerPrefs.SetString(SaveKeys.LanguageName, i < names.Length ? names[i] ?? "" : "");
                PlayerPrefs.SetInt(SaveKeys.Language, i);
            }

            LoadLanguage();
            CloseLanguages();
            return;
        }
    }

    private void LikeReward(SceneObject tapped)
    {
        if (PlayerPrefs.HasKey(SaveKeys.ClickedFacebookButton))
        {
            return;
        }

        World.OpenUrl(urlFbPage);

        // The flag and the coins commit together: a crash between them must not lose the reward for good.
        using (PlayerPrefs.Group())
        {
            PlayerPrefs.SetInt(SaveKeys.ClickedFacebookButton, 1);
            World.Destroy(tapped);
            PlayerPrefs.SetInt(SaveKeys.Coins, CoinMath.Add(PlayerPrefs.GetInt(SaveKeys.Coins), coinsByLikeFb));
        }

        refreshCoinsForFacebookLike = true;
    }

    /// <summary>After the like reward, waits three seconds and rewrites the coin counters.</summary>
    private void RefreshCoinsLater()
    {
        if (!refreshCoinsForFacebookLike)
        {
            return;
        }

        timerRefreshCoins += World.DeltaTime;
        if (timerRefreshCoins >= CoinsRefreshDelay)
        {
            World.Find("Game_Controller")?.GetComponent<Game_Controller>()?.RefreshBoardCoins();
            timerRefreshCoins = 0f;
            refreshCoinsForFacebookLike = false;
        }
    }

    private string[] LanguageNames() =>
        World.Find("DATABASES")?.Find("Words_Database")?.GetComponent<Word_Database>()?.languagesName ?? [];
}
