using PicQuiz.Game.screens;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Benchmarks.Rig;

/// <summary>
/// Plays levels as a player does: taps the letter tiles of the word in order, waits for the next-level
/// button, taps it; after the last word of the category the game shows the level grid, and the player taps
/// the first level to come back. Every step is a real tap through hit testing.
/// </summary>
public sealed class LevelPlayer
{
    /// <summary>Frames waited for a button or a screen before the step counts as stuck.</summary>
    private const int PatienceFrames = 240;

    /// <summary>Seconds of game time a new screen is given before the player taps on it.</summary>
    private const float SettleSeconds = 0.5f;

    private readonly GameRig _rig;

    public LevelPlayer(GameRig rig)
    {
        _rig = rig;
    }

    /// <summary>Level changes that happened (a tap of "ButtonNext" or of a level entry, each followed by a reload).</summary>
    public int Changes { get; private set; }

    /// <summary>Words the player could not solve by tapping (the next-level button was then switched on by hand).</summary>
    public int Forced { get; private set; }

    /// <summary>Called with the frames of each level change, from the tap's press to the settled screen.</summary>
    public Action<int>? ChangeFrame { get; set; }

    private Engine Engine => _rig.Engine;

    /// <summary>Solves the level shown and moves on: to the next word, or to the grid and back into level 0.</summary>
    public void NextLevel()
    {
        if (!OnPuzzle())
        {
            BackToFirstLevel();
            return;
        }

        Solve();
        CloseWindows();
        var next = WaitForHittable("ButtonNext");
        if (next == null)
        {
            // The answer check did not open the button (a word the pool cannot spell, or a screen that is
            // still being written): open it as the win does, so the soak still goes through "ButtonNext".
            var button = Engine.Find("GAME")?.Find("ButtonNext");
            var hit = button?.GetComponent<HitArea>();
            if (hit == null)
            {
                throw new InvalidOperationException("the puzzle has no \"ButtonNext\"");
            }

            hit.enabled = true;
            Forced++;
            next = button;
        }

        TapCounted(next!);
        if (!OnPuzzle())
        {
            BackToFirstLevel();
        }
    }

    /// <summary>
    /// A new player's first screens, from the menu: the category list, the grid of <paramref name="category"/>
    /// (whose pictures are all decoded and uploaded for the first time) and its first level. Each is a tap that
    /// reloads the scene.
    /// </summary>
    public void Tour(string category)
    {
        TapCounted(WaitForHittable("buttonPlay") ?? throw new InvalidOperationException("the menu shows no \"buttonPlay\""));
        TapCounted(WaitForHittable(category) ?? throw new InvalidOperationException($"the category list shows no entry \"{category}\""));
        BackToFirstLevel();
    }

    private bool OnPuzzle() => Math.Abs(Navigation.CameraX(new World(_rig.Engine)) - Navigation.PuzzleX) < 0.01f && _rig.Puzzle != null;

    private void BackToFirstLevel()
    {
        var entry = WaitForHittable("0") ?? throw new InvalidOperationException("the level grid shows no entry \"0\" to go back to");
        TapCounted(entry);
        if (!OnPuzzle())
        {
            throw new InvalidOperationException("the tap on level entry \"0\" did not open the puzzle");
        }
    }

    /// <summary>Taps, then runs frames until the reload it asked for is done and the new screen has settled.</summary>
    private void TapCounted(SceneObject target)
    {
        var before = _rig.Puzzle;
        var at = _rig.ScreenCentre(target);
        _rig.Taps.Down(at);
        ChangeFrame?.Invoke(0);
        Engine.RunFrame();
        _rig.Taps.Up(at);
        for (var i = 1; i <= 20; i++)
        {
            ChangeFrame?.Invoke(i);
            Engine.RunFrame();
        }

        ChangeFrame?.Invoke(-1);

        // Let the new screen settle on the game's clock (the camera's short zoom when a level opens): an uncapped
        // window runs many frames in that time, and taps aimed before it ends could miss small tiles.
        var settled = Engine.Time + SettleSeconds;
        while (Engine.Time < settled)
        {
            Engine.RunFrame();
        }

        if (ReferenceEquals(before, _rig.Puzzle))
        {
            throw new InvalidOperationException($"the tap on \"{target.Name}\" did not reload the scene");
        }

        Changes++;
    }

    private void Solve()
    {
        var puzzle = _rig.Puzzle;
        if (puzzle == null)
        {
            return;
        }

        foreach (var c in puzzle.word)
        {
            if (c is ' ' or '/')
            {
                continue;
            }

            var letter = c.ToString();
            SceneObject? tile = null;
            foreach (var t in puzzle.Tiles)
            {
                var hit = t?.GetComponent<HitArea>();
                if (t != null && hit != null && hit.enabled && t.Find("Letter")?.GetComponent<TextBase>()?.text == letter)
                {
                    tile = t;
                    break;
                }
            }

            if (tile == null)
            {
                return;
            }

            _rig.Tap(_rig.ScreenCentre(tile));
        }

        _rig.Step(2);
    }

    /// <summary>Closes the rate window if it came up (its "later" button), as a player would.</summary>
    private void CloseWindows()
    {
        _rig.Step(20);
        var later = Replay.FindHittable(Engine, "ButtonLater", 1);
        if (later != null)
        {
            _rig.Tap(_rig.ScreenCentre(later));
            _rig.Step(20);
        }
    }

    /// <summary>Waits for an object of that name that a tap on its centre reaches (no window in front of it).</summary>
    private SceneObject? WaitForHittable(string name)
    {
        for (var i = 0; i < PatienceFrames; i++)
        {
            for (var k = 1; ; k++)
            {
                var o = Replay.FindHittable(Engine, name, k);
                if (o == null)
                {
                    break;
                }

                var at = _rig.ScreenCentre(o);
                if (Engine.HitTestScreen(at.X, at.Y) == o)
                {
                    return o;
                }
            }

            Engine.RunFrame();
        }

        return null;
    }
}
