using System.Reflection;
using BenchmarkDotNet.Attributes;
using PicQuiz.Benchmarks.Rig;
using PicQuiz.Game.game;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Benchmarks;

/// <summary>
/// The puzzle's own work, without the rest of the frame: laying out the board of the 23-character word
/// (24 tiles and 23 answer places) and judging a partly filled answer.
/// </summary>
[MemoryDiagnoser]
public class PuzzleBenchmarks
{
    /// <summary>Letters placed before the answer check is timed: a board in the middle of play.</summary>
    private const int PlacedLetters = 6;

    private GameRig _rig = null!;
    private Game_Controller _puzzle = null!;
    private Action? _check;

    [GlobalSetup]
    public void Setup()
    {
        _rig = Rigs.Open(Region.Puzzle);
        _puzzle = _rig.Puzzle ?? throw new InvalidOperationException("the puzzle has no controller");

        // The answer check is looked up by name, so the benchmark builds before and after it changes shape.
        var method = typeof(Game_Controller).GetMethod("ChecksWinOrLose", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        _check = method?.CreateDelegate<Action>(_puzzle);
        if (_check == null)
        {
            Console.WriteLine("// the puzzle has no answer check yet; AnswerCheck measures nothing");
        }

        PlaceLetters();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    /// <summary>Removes the board and lays it out again (the level start of the 23-character word).</summary>
    [Benchmark]
    [InvocationCount(64)]
    public void BoardLayout()
    {
        var engine = _rig.Engine;
        foreach (var tile in _puzzle.Tiles)
        {
            if (tile != null)
            {
                engine.Destroy(tile);
            }
        }

        foreach (var field in _puzzle.AnswerFieldObjects)
        {
            if (field != null)
            {
                engine.Destroy(field);
            }
        }

        _puzzle.StartLevel();
    }

    /// <summary>A frame after each batch of layouts lets the engine drop the destroyed objects, as it does every frame.</summary>
    [IterationCleanup(Target = nameof(BoardLayout))]
    public void AfterLayouts() => _rig.Engine.RunFrame();

    /// <summary>Judges the answer of a board with a few letters placed (not a win, not a full wrong answer).</summary>
    [Benchmark]
    public void AnswerCheck() => _check?.Invoke();

    private void PlaceLetters()
    {
        var placed = 0;
        foreach (var c in _puzzle.word)
        {
            if (placed == PlacedLetters)
            {
                break;
            }

            if (c is ' ' or '/')
            {
                continue;
            }

            foreach (var tile in _puzzle.Tiles)
            {
                var hit = tile?.GetComponent<HitArea>();
                if (tile != null && hit != null && hit.enabled && tile.Find("Letter")?.GetComponent<TextBase>()?.text == c.ToString())
                {
                    _rig.Tap(_rig.ScreenCentre(tile));
                    placed++;
                    break;
                }
            }
        }

        _rig.Step(30);
    }

    /// <summary>Objects made by the level start (for checks in the quick report).</summary>
    internal static int BoardObjects(Game_Controller puzzle)
    {
        var n = 0;
        foreach (var o in puzzle.Tiles)
        {
            n += o == null ? 0 : Count(o);
        }

        foreach (var o in puzzle.AnswerFieldObjects)
        {
            n += o == null ? 0 : Count(o);
        }

        return n;
    }

    private static int Count(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children)
        {
            n += Count(c);
        }

        return n;
    }
}
