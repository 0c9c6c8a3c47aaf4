using System.Globalization;
using System.Numerics;
using PicQuiz.Benchmarks.Rig;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Raylib;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Benchmarks;

/// <summary>
/// The long lists in a real window, every frame timed (uncapped): a new player opens the category list from
/// the menu and turns the mouse wheel over it, a notch a frame, to the last entry and back, several times; then
/// opens the category with the most words and does the same over its level grid; then plays level changes
/// from that grid. The wheel goes through replay lines ("wheel"), as a recorded session would; the pointer is
/// put over the list by the rig's tap driver, which places it every frame (a window reads the real mouse).
/// </summary>
public static class ScrollSoak
{
    public static int Run(string[] args)
    {
        var rounds = JobOptions.Int(args, "--rounds", 5);
        var changes = JobOptions.Int(args, "--changes", 60);

        // Seconds on the menu before Play: 0 is a player who taps at once, while the pictures are still being
        // decoded ahead on workers.
        var menuSeconds = JobOptions.Int(args, "--menu-seconds", 0);
        var (assets, packs) = Soak.ContentOptions(args);
        using var backend = new RaylibBackend(new RaylibOptions
        {
            Width = 500,
            Height = 800,
            Title = "PicQuiz scroll",
            VSync = false,
            TargetFps = 0,
            FontPath = Path.Combine(BenchAssets.Repo, "fonts", "Quicksand-Bold.ttf"),
        });
        using var rig = GameRig.Open(Region.Menu, assets, seed: 7, backend: backend, packsFolder: packs);

        // As the game does once its first screen shows.
        _ = Task.Run(() => GameBoot.DecodeScreensAhead(rig.Assets));
        var categories = rig.Engine.Find("DATABASES")!.Children.Count;
        var largest = rig.LargestCategory();
        var words = rig.Engine.Find("DATABASES")!.Find(largest)!.GetComponent<Word_Database>()!.words_List.Length;
        Console.WriteLine($"scroll: {categories} categories; the largest, {largest}, has {words} words; {menuSeconds} s on the menu, {rounds} rounds of the wheel over each list, then {changes} level changes");
        Settle(rig, menuSeconds);

        var list = new FrameClock { Label = "category list frames (first visit and wheel)" };
        Measure(rig, list, () =>
        {
            Play(rig, "0 tapobj buttonPlay");
            Settle(rig, 1);
            list.EndFirstVisits();
            Wheel(rig, "CATEGORY_SELECTION", rounds);
        });

        var grid = new FrameClock { Label = $"level grid frames ({largest}, {words} entries: first visit and wheel)" };
        Measure(rig, grid, () =>
        {
            // The entry of the largest category, brought into view first if the list is long.
            ScrollTo(rig, "CATEGORY_SELECTION", largest);
            Play(rig, "0 tapobj " + largest);
            Settle(rig, 1);
            grid.EndFirstVisits();
            Wheel(rig, "QUIZ_SELECTION", rounds);
        });

        var levels = new FrameClock();
        var player = new LevelPlayer(rig) { ChangeFrame = f => levels.InChange = f >= 0 };
        rig.Engine.AddHook(levels);
        Play(rig, "0 tapobj 0");
        levels.EndFirstVisits();
        while (player.Changes < changes)
        {
            player.NextLevel();
        }

        rig.Engine.RemoveHook(levels);

        foreach (var clock in new[] { list, grid, levels })
        {
            clock.Report(Console.Out);
        }

        return 0;
    }

    /// <summary>Runs <paramref name="play"/> with every frame it runs counted by <paramref name="clock"/>.</summary>
    private static void Measure(GameRig rig, FrameClock clock, Action play)
    {
        rig.Engine.AddHook(clock);
        clock.InChange = true;
        play();
        clock.InChange = false;
        rig.Step();
        rig.Engine.RemoveHook(clock);
    }

    /// <summary>The wheel over the middle of a region's list: a notch a frame to the end and back, <paramref name="rounds"/> times.</summary>
    private static void Wheel(GameRig rig, string region, int rounds)
    {
        var scroll = rig.Engine.Find(region)!.FindPath("Canvas/Mask/ScrollRect")!.GetComponent<ScrollRect>()!;
        rig.Taps.MoveTo(ListCentre(rig, region));
        var notches = (int)Math.Ceiling(scroll.MaxOffset / scroll.wheelStep) + 1;
        string[] Notches(int direction) => [.. Enumerable.Range(1, notches).Select(f => $"{Num(f)} wheel {Num(direction)}")];
        for (var r = 0; r < rounds; r++)
        {
            Play(rig, Notches(-1));
            if (scroll.Offset < scroll.MaxOffset - 0.5f)
            {
                throw new InvalidOperationException($"the wheel did not bring the list of {region} to its end ({scroll.Offset} of {scroll.MaxOffset})");
            }

            Play(rig, Notches(1));
        }
    }

    /// <summary>Turns the wheel over a region's list until the entry of that name can be hit.</summary>
    private static void ScrollTo(GameRig rig, string region, string name)
    {
        rig.Taps.MoveTo(ListCentre(rig, region));
        for (var i = 0; i < 100; i++)
        {
            var o = Replay.FindHittable(rig.Engine, name, 1);
            if (o != null && rig.Engine.HitTestScreen(rig.ScreenCentre(o).X, rig.ScreenCentre(o).Y) == o)
            {
                return;
            }

            Play(rig, "0 wheel -1");
        }
    }

    private static Vector2 ListCentre(GameRig rig, string region)
    {
        var view = rig.Engine.Find(region)!.FindPath("Canvas/Mask")!.GetComponent<Mask>()!.WorldRect();
        return rig.Engine.WorldToScreen(new Vector3(view.x + (view.width / 2), view.y + (view.height / 2), 0));
    }

    /// <summary>Runs replay lines (frames counted from the next one) and the frames they need.</summary>
    private static void Play(GameRig rig, params string[] lines)
    {
        var first = rig.Engine.FrameCount;
        var replay = new Replay(Replay.Parse(lines.Select(l =>
        {
            var parts = l.Split(' ', 2);
            return Num(long.Parse(parts[0], CultureInfo.InvariantCulture) + first) + " " + parts[1];
        })));
        rig.Engine.AddHook(replay);
        while (!replay.Finished && !rig.Engine.QuitRequested)
        {
            rig.Engine.RunFrame();
        }

        rig.Engine.RunFrame();
        rig.Engine.RemoveHook(replay);
        if (rig.Engine.QuitRequested)
        {
            throw new InvalidOperationException($"the replay stopped the game (exit code {rig.Engine.ExitCode}): {string.Join(" | ", lines.Take(3))}");
        }
    }

    /// <summary>Seconds of game time, for the screen a tap opened (the camera's short move) or on the menu.</summary>
    private static void Settle(GameRig rig, float seconds)
    {
        var until = rig.Engine.Time + seconds;
        while (rig.Engine.Time < until)
        {
            rig.Engine.RunFrame();
        }
    }

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
