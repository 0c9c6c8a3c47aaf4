using System.Globalization;
using PicQuiz.Game;
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// A kill can leave the store at any commit, so every commit must be a consistent moment. Each play below
/// runs on a store that records what it holds after every commit; then every recorded moment is checked:
/// the arrays are whole, and each change of the balance comes in the same commit as its cause (a solved
/// word, the rate or like-page flag), a solve in the commit of the word it wins, or one letter or one video
/// on its own.
/// </summary>
public sealed class CommitPointTests
{
    public enum Play
    {
        FirstStart,
        WordByTiles,
        SolveHelp,
        LetterHelp,
        RateNow,
        LikeReward,
        VideoReward,
        CategoryCompleted,
    }

    [Theory]
    [InlineData(Play.FirstStart)]
    [InlineData(Play.WordByTiles)]
    [InlineData(Play.SolveHelp)]
    [InlineData(Play.LetterHelp)]
    [InlineData(Play.RateNow)]
    [InlineData(Play.LikeReward)]
    [InlineData(Play.VideoReward)]
    [InlineData(Play.CategoryCompleted)]
    public void Every_commit_of_a_play_leaves_a_consistent_store(Play play)
    {
        using var content = new ContentFixture();
        // RateNow solves five words in a row, so six are needed to keep the category unfinished
        // during that play.
        content.WriteCategory("Words_Database.json", ContentFixture.Category("Animals", ["CAT", "DOG", "OWL", "COW", "PIG", "EMU"]));
        // With a single word, the first one solved also completes the category, so
        // CategoryCompleted can use the same steps as WordByTiles.
        content.WriteCategory("One.json", ContentFixture.Category("One", ["BEE"]));
        content.SetCategories(("Words_Database", "categories/Words_Database.json"), ("One", "categories/One.json"));
        // Read after the categories are written, so prices and rewards used in the checks are
        // those the game gets from the same root.
        var rules = GameContent.Read(content.Root);
        var store = new CommitRecordingStore();
        // A null category with index -1 opens no level; the other plays start on the first word,
        // which Spell and Help rely on.
        var (category, index) = play switch
        {
            Play.FirstStart or Play.LikeReward => ((string?)null, -1),
            Play.CategoryCompleted => ("One", 0),
            _ => ("Words_Database", 0),
        };
        using (var world = new PlayWorld(store, content.Root, new GameStart { OpenCategory = category, OpenIndex = index, AdSettings = play == Play.VideoReward ? "latency=0.1,rewardtime=0.3" : "fill=0" }, seed: 3))
        {
            // These steps come before each play, so the commits of the start-up are judged as
            // well. For FirstStart they are the whole play.
            world.Step(30);
            Run(play, world);
            Assert.Empty(world.Failures);
        }

        // The store records its empty state on creation, so two moments mean one commit. With
        // fewer, the loop below would compare nothing and the test would pass without a check.
        Assert.True(store.Moments.Count >= 2, $"only {store.Moments.Count} commits");
        var problems = new List<string>();
        for (var i = 1; i < store.Moments.Count; i++)
        {
            var (before, after) = (store.Moments[i - 1], store.Moments[i]);
            var at = "commit " + i.ToString(CultureInfo.InvariantCulture);
            problems.AddRange(StoreAudit.Shape(after, rules.Categories).Select(p => $"{at}: {p}"));
            // Only the step into a moment set by the test is excused; the shape of that moment has
            // been checked above like the others.
            if (!store.SetByTest.Contains(i) && Unexplained(before, after, rules) is { } why)
            {
                problems.Add($"{at}: {why}");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_language_switch_commits_its_name_and_its_number_together()
    {
        var store = new CommitRecordingStore();
        string[] names;
        using (var world = new PlayWorld(store, start: new GameStart { AdSettings = "fill=0" }, seed: 3))
        {
            world.Step(30);
            // The position in this array is the language number, which is how the checks below
            // pair a name with its number. Null names become empty so that the positions stay.
            names = world.Engine.Find("DATABASES")!.Find("Words_Database")!.GetComponent<PicQuiz.Game.content.Word_Database>()!.languagesName.Select(n => n ?? "").ToArray();
            Assert.True(names.Length >= 2, "the content has one language only");
            Assert.True(world.Tap("LanguagesContainer"));
            world.Step(3);
            Assert.True(world.Tap("buttonLanguage" + names[1]));
            world.Step(3);
            Assert.Empty(world.Failures);
        }

        // The switch happened ...
        Assert.Equal(names[1], store.Moments[^1].String(SaveKeys.LanguageName));
        Assert.Equal(1, store.Moments[^1].Int(SaveKeys.Language));

        // ... and no commit holds the name of one language with the number of another.
        var mixed = store.Moments
            .Select((m, i) => (i, name: m.String(SaveKeys.LanguageName), number: m.Int(SaveKeys.Language) ?? 0))
            .Where(m => m.name != null && m.name != names[m.number])
            .Select(m => $"commit {m.i}: '{m.name}' with language {m.number}")
            .ToList();
        // A moment with a name but no number is read as language 0, so it passes only with the
        // first name. Moments without a name are left out.
        Assert.True(mixed.Count == 0, string.Join("\n", mixed));
    }

    private static void Run(Play play, PlayWorld world)
    {
        switch (play)
        {
            case Play.FirstStart:
                break;
            case Play.WordByTiles:
            case Play.CategoryCompleted:
                Spell(world);
                break;
            case Play.SolveHelp:
                Help(world, "HelpSolveWord");
                break;
            case Play.LetterHelp:
                for (var k = 0; k < 3; k++)
                {
                    Help(world, "HelpAddLetter");
                }

                break;
            case Play.RateNow:
                for (var w = 0; w < 5; w++)
                {
                    Spell(world);
                    // Moves on after the first four words only. After the fifth the test waits for
                    // the rate button instead, and the assert on its tap fails if it has not come.
                    if (w < 4)
                    {
                        Assert.True(world.Tap("ButtonNext"));
                        world.Step(20);
                    }
                }

                world.Step(60);
                Assert.True(world.Tap("ButtonRateNow"));
                world.Step(5);
                break;
            case Play.LikeReward:
                Assert.True(world.Tap("LikeFacebookButton"));
                world.Step(5);
                break;
            default:
                // The test empties the purse itself, outside the play being checked.
                ((CommitRecordingStore)world.Store).SetUnrecorded(SaveKeys.Coins, 0);
                // A missing ad manager gives null, which counts as not loaded. The limit ends the
                // wait after 300 steps, and the asserts that follow then decide.
                for (var i = 0; i < 300 && ADManager.Instance(world.World)?.isRewardedLoaded() != true; i++)
                {
                    world.Step();
                }

                Assert.True(world.Tap("HelpSolveWord"));
                world.Step(3);
                Assert.True(world.Tap("WatchVideoButton2"));
                for (var i = 0; i < 600 && world.Store.GetInt(SaveKeys.Coins) == 0; i++)
                {
                    // The covering ad does not go away by itself here: the test closes it as soon
                    // as the network allows, and the loop ends at the first change of the balance.
                    world.Step();
                    if (AdsSetup.TestNetwork(world.Engine)!.CanCloseCoveringAd)
                    {
                        AdsSetup.TestNetwork(world.Engine)!.CloseCoveringAd();
                    }
                }

                Assert.NotEqual(0, world.Store.GetInt(SaveKeys.Coins));
                break;
        }
    }

    private static void Spell(PlayWorld world)
    {
        // Needs an open level, as Controller must not be null. For BEE it taps B_buttonLeter, then
        // E_buttonLeter twice, and each tap must succeed.
        foreach (var c in world.Controller!.word)
        {
            Assert.True(world.Tap(c + "_buttonLeter"));
        }

        world.Step(5);
        Assert.True(world.Controller!.Win);
    }

    private static void Help(PlayWorld world, string button)
    {
        Assert.True(world.Tap(button));
        world.Step(3);
        Assert.True(world.Tap("ButtonOk"));
        world.Step(3);
    }

    /// <summary>Why the change of the balance in one commit has no cause in that commit, or null.</summary>
    private static string? Unexplained(StoreSnapshot before, StoreSnapshot after, GameContent rules)
    {
        var was = before.Int(SaveKeys.Coins);
        var now = after.Int(SaveKeys.Coins);
        if (was == null)
        {
            return now == null || rules.Categories.Any(c => c.StartCoins == now) ? null : $"the balance was created as {now}";
        }

        var explained = 0;
        var causes = 0;
        foreach (var c in rules.Categories)
        {
            for (var i = 0; i < c.Words.Length; i++)
            {
                if (before.Int(StoreAudit.ElementKey(c.Name, i)) != 1 && after.Int(StoreAudit.ElementKey(c.Name, i)) == 1)
                {
                    explained += c.Reward;
                    causes++;
                }
            }
        }

        foreach (var (flag, reward) in new[] { (SaveKeys.RatedGame, rules.RateReward), (SaveKeys.ClickedFacebookButton, rules.LikeReward) })
        {
            if (!before.Has(flag) && after.Has(flag))
            {
                explained += reward;
                causes++;
            }
        }

        // A solve is paid in the commit of the word it wins, as may be the letter that completes a word; a letter
        // or a video may also come on its own. A solve paid without its word is coins lost to a kill.
        var rest = (now ?? 0) - was.Value - explained;
        var withWord = rules.Categories.SelectMany(c => new[] { -c.SolvePrice, -c.LetterPrice }).Append(0);
        var alone = rules.Categories.Select(c => -c.LetterPrice).Append(rules.VideoReward).Append(0);
        if (causes > 0 ? withWord.Contains(rest) : alone.Contains(rest))
        {
            return null;
        }

        return $"the balance went from {was} to {now} with {causes} rewarded changes worth {explained}";
    }

    /// <summary>A store in memory that keeps what it holds after each commit: every write outside a group, and each outermost group.</summary>
    private sealed class CommitRecordingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();
        private int _depth;

        public CommitRecordingStore()
        {
            // Moment 0 is the store before any write, which gives the first commit something to be
            // compared with.
            Moments.Add(StoreSnapshot.Of(_inner));
        }

        public List<StoreSnapshot> Moments { get; } = [];

        public string? FilePath => null;

        public bool IsPersistent => true;

        /// <summary>
        /// Reads go straight to the inner store, so values written inside an open group are seen at
        /// once, before they belong to a moment.
        /// </summary>
        public bool HasKey(string key) => _inner.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

        public void SetInt(string key, int value) => Write(() => _inner.SetInt(key, value));

        public void SetFloat(string key, float value) => Write(() => _inner.SetFloat(key, value));

        public void SetString(string key, string value) => Write(() => _inner.SetString(key, value));

        public IDisposable BeginGroup()
        {
            _depth++;
            return new Scope(this);
        }

        public IReadOnlyList<PreferenceEntry> Entries() => _inner.Entries();

        public void Dispose() => _inner.Dispose();

        /// <summary>Moments reached by a change of the test's own, not of the play: the step into them is not judged.</summary>
        public HashSet<int> SetByTest { get; } = [];

        /// <summary>A change the test makes itself: it becomes a moment whose step is not judged.</summary>
        public void SetUnrecorded(string key, int value)
        {
            _inner.SetInt(key, value);
            Moments.Add(StoreSnapshot.Of(_inner));
            // Taken after the moment is added, so the index is that of the new moment, the one the
            // step leads into.
            SetByTest.Add(Moments.Count - 1);
        }

        private void Write(Action set)
        {
            set();
            // Inside a group the write waits for the outermost scope to close. Outside, each write
            // is a commit of its own, even when it stores the value already there.
            if (_depth == 0)
            {
                Moments.Add(StoreSnapshot.Of(_inner));
            }
        }

        private sealed class Scope(CommitRecordingStore store) : IDisposable
        {
            private bool _done;

            public void Dispose()
            {
                // A second Dispose must not lower the depth again, or an outer group would seem
                // closed while it is still open.
                if (_done)
                {
                    return;
                }

                _done = true;
                // Closing an inner group takes the depth from 2 to 1 and records nothing; going
                // from 1 to 0 records one moment for all the writes, or an unchanged one if there
                // were none.
                if (--store._depth == 0)
                {
                    store.Moments.Add(StoreSnapshot.Of(store._inner));
                }
            }
        }
    }
}
