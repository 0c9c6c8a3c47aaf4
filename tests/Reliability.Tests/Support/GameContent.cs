/*
 * Loads the game's scene from an assets folder and reduces it to plain numbers and words that a
 * test can compare with what the game does. Read is the way in: it loads the scene, takes the
 * categories from the children of "DATABASES", the rating values from "Game_Controller" and the
 * two other rewards from wherever their components sit. The result holds only those values, so no
 * frame has to run.
 */
using PicQuiz.Game;
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>One category as the scene sets it up: its object name, words and coin settings.</summary>
internal sealed record CategoryInfo(string Name, string[] Words, int Reward, int SolvePrice, int LetterPrice, int StartCoins);

/// <summary>What the game's scene says about categories and rewards, read from an assets folder the way the game reads it.</summary>
internal sealed class GameContent
{
    private GameContent(IReadOnlyList<CategoryInfo> categories, int rateEvery, int rateReward, int likeReward, int videoReward)
    {
        Categories = categories;
        RateEvery = rateEvery;
        RateReward = rateReward;
        LikeReward = likeReward;
        VideoReward = videoReward;
    }

    /// <summary>Coins of the one-time like-page reward of the menu.</summary>
    public int LikeReward { get; }

    /// <summary>Coins of one rewarded video.</summary>
    public int VideoReward { get; }

    public IReadOnlyList<CategoryInfo> Categories { get; }

    public int RateEvery { get; }

    public int RateReward { get; }

    /// <summary>
    /// Throws InvalidOperationException for an unknown name; when two categories share a name, the
    /// first in scene order is returned.
    /// </summary>
    public CategoryInfo this[string name] => Categories.First(c => c.Name == name);

    public static GameContent Read(string assetsDir)
    {
        SceneLoader.RegisterComponents(typeof(Word_Database).Assembly);
        var quiet = Log.ToStandardError;
        // This setting is static, so the old value is kept and put back in the finally block, even
        // when loading throws.
        Log.ToStandardError = false;
        try
        {
            var scene = new SceneLoader(new AssetStore(assetsDir)).Load(GameBoot.GameScene);
            var categories = new List<CategoryInfo>();
            // Only direct children count, in scene order; a child without a Word_Database is
            // skipped. A scene with no "DATABASES" root makes First throw.
            foreach (var child in scene.Roots.First(r => r.Name == "DATABASES").Children)
            {
                var db = child.GetComponent<Word_Database>();
                if (db != null)
                {
                    categories.Add(new CategoryInfo(child.Name, db.words_List, db.coinsWinedByWord, db.coinsToSolveWord, db.coinsToShowOneLetter, db.startWithCoins));
                }
            }

            var controller = scene.Roots.First(r => r.Name == "Game_Controller").GetComponent<Game_Controller>()!;
            // Menu and AdsVideo are looked for in the whole tree, templates included, with the
            // scene's own objects first. When no object has the component, its reward is 0.
            var everything = scene.Roots.Concat(scene.Templates.Values.Select(t => t.Root)).SelectMany(Tree).ToList();
            var like = everything.Select(o => o.GetComponent<Menu>()).FirstOrDefault(m => m != null)?.coinsByLikeFb ?? 0;
            var video = everything.Select(o => o.GetComponent<AdsVideo>()).FirstOrDefault(v => v != null)?.coinsEarnedByVideo ?? 0;
            return new GameContent(categories, controller.howOftenShowRateWindow, controller.howManyCoinsEarnByRate, like, video);
        }
        finally
        {
            Log.ToStandardError = quiet;
        }
    }

    /// <summary>
    /// Parent before children: a root A with children B and C gives A, B, C.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);
}
