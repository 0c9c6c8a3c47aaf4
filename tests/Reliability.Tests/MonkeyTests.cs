/*
 * Plays the game at random through its input layer and stops at the first broken rule. The test
 * opens a preference store in a temporary directory, builds a PlayWorld on it and hands both to a
 * Monkey. Run repeats Act, which picks one weighted action and turns it into one or more calls of
 * Frame; Frame queues the input, runs one engine frame and calls Check. Check records a broken
 * rule in Violation, which ends the run, and the test asserts on it and on the counters only
 * afterwards.
 */
using System.Globalization;
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// A seeded random player on the headless backend: it taps random points and random tappable objects, presses
/// keys, drags, resizes the window and loses and regains focus, across every screen. After every frame the
/// game's invariants must hold.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Escape stands here twice, so it is drawn 2 times in 13 and each other key once in 13.
    /// </summary>
    private static readonly Key[] Keys =
    [
        Key.A, Key.E, Key.O, Key.S, Key.T, Key.Z, Key.Enter, Key.Backspace, Key.Escape, Key.Escape, Key.Space, Key.Tab, Key.F11,
    ];

    /// <summary>
    /// The main camera's X on each screen, 0 being the puzzle screen. They are looked up in
    /// ScreensSeen as exact floats, so the camera must come to rest on these very values.
    /// </summary>
    private static readonly float[] ScreenXs = [0, -11, -22, -32];

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "fill=0.5,error=0.2,showfail=0.3,latency=0.2,rewardtime=1")]
    public void A_random_player_never_breaks_an_invariant(int seedOffset, string ads)
    {
        var frames = LongRun.Size(50_000, 500_000);
        // One seed feeds both the world and the player's Random, and the assertion messages on the
        // run print it, so that a failing run can be repeated.
        var seed = LongRun.Seed(7000) + seedOffset;
        using var data = new TempDir("picquiz-monkey-");
        var content = GameContent.Read(Repo.Assets);
        var store = SqlitePreferenceStore.Open(Path.Combine(data.Path, "prefs.sqlite"));
        using var world = new PlayWorld(store, start: new Game.GameStart { AdSettings = ads }, seed: seed, dataDir: data.Path);
        var monkey = new Monkey(world, content, new Random(seed));

        monkey.Run(frames);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}, ads '{ads}': {monkey.Summary}"));
        Assert.True(monkey.Violation == null, $"seed {seed}: {monkey.Violation}");
        Assert.True(world.Failures.Count == 0, $"seed {seed}: {world.FailureText}");

        // The player went everywhere: every screen was shown and words were played.
        Assert.All(ScreenXs, x => Assert.True(monkey.ScreensSeen.Contains(x), $"seed {seed}: the screen at x = {x} was never shown ({monkey.Summary})"));
        Assert.True(monkey.LevelsStarted > 0, monkey.Summary);
    }

    /// <summary>The random player and the invariants it checks after every frame.</summary>
    private sealed class Monkey(PlayWorld world, GameContent content, Random random)
    {
        private readonly Engine _engine = world.Engine;
        private readonly StoreLedger _ledger = new(content, world.Store);
        /// <summary>
        /// Flipped together with each focus event raised; while it is true, Act gives the focus
        /// change a wider band of rolls.
        /// </summary>
        private bool _focusLost;
        private long _frames;
        private int _taps;
        private int _objectTaps;
        private int _keys;
        private int _resizes;
        private int _focusChanges;
        private int _adsClosed;
        /// <summary>
        /// The controller last counted as a started level, kept so that a level lasting many frames
        /// is counted once.
        /// </summary>
        private Game.game.Game_Controller? _lastController;

        /// <summary>
        /// The camera's X after each checked frame, so it can also hold positions that are not in
        /// ScreenXs.
        /// </summary>
        public HashSet<float> ScreensSeen { get; } = [];

        public int LevelsStarted { get; private set; }

        /// <summary>
        /// Null while the rules hold. Once set, Frame does nothing more, so the text still names
        /// the first broken rule when the run ends.
        /// </summary>
        public string? Violation { get; private set; }

        public string Summary => string.Create(
            CultureInfo.InvariantCulture,
            $"{_frames} frames, {_objectTaps} object taps, {_taps} point taps, {_keys} keys, {_resizes} resizes, {_focusChanges} focus changes, "
            + $"{_adsClosed} ads closed, {LevelsStarted} levels started, {_ledger.Solved} words solved, coins {world.Store.GetInt(SaveKeys.Coins)}, "
            + $"screens seen {string.Join(" ", ScreensSeen.Order())}");

        public void Run(long frames)
        {
            _ledger.Check();
            // The count is tested between actions, not between frames, so a run can pass its
            // target: a 39-frame wait begun at frame 49,999 ends at 50,038.
            while (_frames < frames && Violation == null)
            {
                Act();
            }
        }

        private void Act()
        {
            var network = AdsSetup.TestNetwork(_engine);
            // The coin is tossed only when an ad can be closed. On the other side the player acts
            // as usual, so taps and keys are also tried while the ad covers the game.
            if (network?.CoveringFormat != null && network.CanCloseCoveringAd && random.Next(2) == 0)
            {
                // A full-screen ad is up and may be closed: close it as its close button does.
                _adsClosed++;
                network.CloseCoveringAd();
                Frame(null);
                return;
            }

            // The bands of the roll are 0-11 right tile, 12-39 random object, 40-61 point tap,
            // 62-71 key, 72-73 drag, 74-75 resize, 76-77 focus, and the rest waiting. A branch
            // that finds no target falls through: a roll of 5 without a right tile tries a random
            // object, and with nothing to hit becomes a point tap.
            var roll = random.Next(100);
            if (roll < 12 && NextRightTile() is { } right)
            {
                // Now and then the player knows the answer: the tile of the first empty field's letter.
                _objectTaps++;
                // Input takes screen positions, so the tile's centre, in world units, is projected
                // through the camera first.
                var s = _engine.WorldToScreen(new System.Numerics.Vector3(PlayWorld.HitCentre(right), 0));
                Tap(s.X, s.Y);
                return;
            }

            if (roll < 40)
            {
                var targets = world.Hittable();
                if (targets.Count > 0)
                {
                    var o = targets[random.Next(targets.Count)];
                    var s = _engine.WorldToScreen(new System.Numerics.Vector3(PlayWorld.HitCentre(o), 0));
                    _objectTaps++;
                    Tap(s.X, s.Y);
                    return;
                }
            }

            if (roll < 62)
            {
                _taps++;
                // The range reaches 20 pixels past each edge, so some taps land outside the
                // window.
                Tap(random.Next(-20, _engine.ScreenWidth + 20), random.Next(-20, _engine.ScreenHeight + 20));
            }
            else if (roll < 72)
            {
                var key = Keys[random.Next(Keys.Length)];
                _keys++;
                Frame(i => i.KeyDown(key));
                Frame(i => i.KeyUp(key));
            }
            else if (roll < 74)
            {
                // A drag: press, move, release somewhere else.
                var (x, y) = (random.Next(_engine.ScreenWidth), random.Next(_engine.ScreenHeight));
                Frame(i => i.PrimaryDown(x, y));
                // The moved pointer may leave the window, as x + 40 can pass the right edge and y
                // - 30 can be negative.
                Frame(i => i.MovePointer(x + 40, y - 30));
                Frame(i => i.PrimaryUp(random.Next(_engine.ScreenWidth), random.Next(_engine.ScreenHeight)));
            }
            else if (roll < 76)
            {
                _resizes++;
                world.Backend.Resize(random.Next(200, 1400), random.Next(300, 1600));
                Frame(null);
            }
            else if (roll < 78 || (_focusLost && roll < 88))
            {
                // With focus, only rolls 76 and 77 come here; without it, 76 to 87 do, so focus
                // comes back about six times sooner than it is lost.
                _focusChanges++;
                _focusLost = !_focusLost;
                world.Backend.Raise(_focusLost ? WindowEvent.FocusLost : WindowEvent.FocusGained);
                Frame(null);
            }
            else
            {
                // Let timers, animations and ads run for a while.
                var n = random.Next(1, 40);
                for (var k = 0; k < n && Violation == null; k++)
                {
                    Frame(null);
                }
            }
        }

        /// <summary>On the puzzle screen, a free tile showing the letter of the first empty answer field; else null.</summary>
        private SceneObject? NextRightTile()
        {
            var controller = world.Controller;
            // Without a main camera the comparison is null != 0, which is true, so that case
            // returns null too.
            if (controller == null || controller.Win || _engine.Find("Main Camera")?.Position.X != 0)
            {
                return null;
            }

            var fields = controller.AnswerFieldObjects;
            // For the word CAT with C placed, field 0 has text and field 1 is empty, so the search
            // is for a tile named A_buttonLeter.
            for (var j = 0; j < fields.Count && j < controller.word.Length; j++)
            {
                var letter = fields[j]?.Find("Letter")?.GetComponent<Platform.Components.TextBase>();
                if (letter != null && letter.text.Length == 0)
                {
                    var name = controller.word[j] + "_buttonLeter";
                    // Null when that tile cannot be hit now, and Act then goes on to its other
                    // choices. When a letter has several tiles, the first one listed is taken.
                    return world.Hittable().FirstOrDefault(o => o.Name == name);
                }
            }

            return null;
        }

        /// <summary>
        /// Press and release go into separate frames, so the game sees the pointer down for a frame
        /// before it comes up.
        /// </summary>
        private void Tap(float x, float y)
        {
            Frame(i => i.PrimaryDown(x, y));
            Frame(i => i.PrimaryUp(x, y));
        }

        private void Frame(Action<InputState>? feed)
        {
            // An action may span several frames; after a violation in its first frame the others
            // must neither run nor replace the message.
            if (Violation != null)
            {
                return;
            }

            if (feed != null)
            {
                world.OnNextFrame(feed);
            }

            _engine.RunFrame();
            _frames++;
            Check();
        }

        /// <summary>The invariants that hold after every frame.</summary>
        private void Check()
        {
            var at = $"frame {_engine.FrameCount}";
            // A thrown step is reported first, because the state it leaves may break the later
            // rules as a mere consequence.
            if (world.Failures.Count > 0)
            {
                Violation = $"{at}: a step threw: {world.FailureText}";
                return;
            }

            var cameras = 0;
            foreach (var o in _engine.Objects)
            {
                // A destroyed camera still in the list does not count as a second one.
                if (!o.IsDestroyed && o.Name == "Main Camera")
                {
                    cameras++;
                }
            }

            var managers = _engine.CountObjectsOfType<ADManager>();
            var interstitials = _engine.CountObjectsOfType<AdsInterstitialControl>();
            if (cameras != 1 || managers != 1 || interstitials != 1)
            {
                Violation = $"{at}: {cameras} main cameras, {managers} ad managers, {interstitials} interstitial controllers";
                return;
            }

            var camera = _engine.Find("Main Camera");
            if (camera != null)
            {
                ScreensSeen.Add(camera.Position.X);
            }

            var controller = world.Controller;
            if (controller != null)
            {
                // Each reload brings a new controller; one that found its category on the puzzle screen plays a level.
                if (!ReferenceEquals(controller, _lastController) && controller.WordDB != null && camera?.Position.X == 0)
                {
                    _lastController = controller;
                    LevelsStarted++;
                }

                var length = controller.word.Length;
                // For CAT the count may be 0 to 3. Words of 24 characters or more are left out of
                // this rule.
                if (length < 24 && (controller.LettersPressed < 0 || controller.LettersPressed > length))
                {
                    Violation = $"{at}: {controller.LettersPressed} letters pressed in the word '{controller.word}'";
                    return;
                }
            }

            foreach (var db in _engine.FindObjectsOfType<Word_Database>())
            {
                // The flags belong to the words by index, so the two arrays must have the same
                // length.
                if (db.solvedWords.Length != db.words_List.Length)
                {
                    Violation = $"{at}: category {db.CategoryName} has {db.solvedWords.Length} solved flags for {db.words_List.Length} words";
                    return;
                }
            }

            // Reached only when no rule above was broken, so writing null here cannot erase an
            // earlier violation.
            Violation = _ledger.Check() is { } problem ? $"{at}: {problem}" : null;
        }
    }
}
