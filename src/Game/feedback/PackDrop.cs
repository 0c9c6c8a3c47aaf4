using System.Globalization;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.feedback;

/// <summary>
/// Packs from the window: a folder of pictures dropped on the game, on any screen, becomes a pack in the data
/// directory's packs folder (as <c>pack new</c> makes one), and a pack folder or a zipped pack dropped is checked
/// and installed. The pack is made on a worker while the window stays live, a drop made meanwhile waits its
/// turn, and the notice under the camera tells the progress and then what happened, in the player's language.
/// Once a pack is in, the packs are read again and the scene is reloaded with them, so the new category is at the
/// end of the list without a restart.
/// </summary>
/// <remarks>On the main camera, which survives reloads; its state is the run's (<see cref="PackDropQueue"/>).</remarks>
public sealed class PackDrop : Component
{
    /// <summary>Seconds the notice of a finished drop stays.</summary>
    public float noticeSeconds = 6f;

    public override void Update()
    {
        var engine = World.Engine;
        var drops = GameRun.Of(engine).PackDrops;
        foreach (var path in engine.Input.DroppedPaths)
        {
            drops.Waiting.Enqueue(path);
        }

        if (drops.Job is { IsCompleted: true } job)
        {
            Finish(drops, job);
        }

        // The next drop waits for the reload of the last one, so its pack comes after the one just added.
        if (drops.Job == null && drops.Waiting.Count > 0 && !engine.ReloadPending)
        {
            Begin(drops, drops.Waiting.Dequeue());
        }

        if (drops.Job == null && drops.NoticeSeconds > 0)
        {
            drops.NoticeSeconds -= engine.DeltaTime;
        }

        Show(drops);
    }

    private void Begin(PackDropQueue drops, string path)
    {
        var make = drops.Make;
        var folder = drops.PacksFolder;
        var scene = drops.SceneWithoutPacks;
        var game = drops.GameAssets;
        drops.Current = path;
        drops.SetProgress(0, 0);
        if (make == null || folder == null || scene == null)
        {
            drops.Job = Task.FromResult((PackDropResult.Refusal("packs cannot be added in this game"), (SceneDescription?)null, new List<string>()));
            return;
        }

        Log.Info($"pack drop: making a pack of {path}");
        var shown = World.Find("DATABASES")?.Children.Select(c => c.Name).ToList() ?? [];
        drops.Job = Task.Run(() =>
        {
            var result = make(path, folder, drops.SetProgress);
            var leftOut = new List<string>();
            return (result, result.Name != null ? Packs.AddTo(scene, folder, game, leftOut, shown) : null, leftOut);
        });
    }

    private void Finish(PackDropQueue drops, Task<(PackDropResult Result, SceneDescription? Scene, List<string> LeftOut)> job)
    {
        var dropped = DroppedName(drops.Current ?? "");
        drops.Job = null;
        drops.Current = null;
        PackDropResult result;
        SceneDescription? scene = null;
        List<string> leftOut = [];
        if (job.IsCompletedSuccessfully)
        {
            (result, scene, leftOut) = job.Result;
        }
        else
        {
            result = PackDropResult.Refusal($"the pack could not be made ({job.Exception?.InnerException?.Message})");
        }

        var language = PlayerPrefs.GetInt(SaveKeys.Language);
        if (result.Name != null)
        {
            drops.Notice = GameTexts.Get(language, GameTexts.PackAdded, result.Name, Num(result.Words), Num(result.Skipped));
            Log.Info($"pack drop: {GameTexts.Get(0, GameTexts.PackAdded, result.Name, Num(result.Words), Num(result.Skipped))}");
        }
        else
        {
            drops.Notice = GameTexts.Get(language, GameTexts.PackRefused, dropped, result.Refused ?? "");
            Log.Error($"pack drop: {GameTexts.Get(0, GameTexts.PackRefused, dropped, result.Refused ?? "")}");
        }

        drops.NoticeSeconds = noticeSeconds;
        if (scene != null)
        {
            GameRun.Of(World.Engine).LeftOutPacks = leftOut;
            World.Engine.RequestReload(scene);
        }
    }

    /// <summary>The notice: the progress of the drop being made, else the last drop's outcome while it stays.</summary>
    private void Show(PackDropQueue drops)
    {
        var notice = gameObject.Find("PACK_NOTICE");
        if (notice == null)
        {
            return;
        }

        string? text = null;
        if (drops.Job != null)
        {
            var (done, count) = drops.Progress;
            text = GameTexts.Get(PlayerPrefs.GetInt(SaveKeys.Language), GameTexts.PackMaking, DroppedName(drops.Current ?? ""), Num(done), Num(count));
        }
        else if (drops.NoticeSeconds > 0)
        {
            text = drops.Notice;
        }

        notice.SetActive(text != null);
        if (text != null)
        {
            RefreshQuizSelectionLevels.SetText(notice.Find("Text"), Log.Escape(text));
        }
    }

    private static string DroppedName(string path) => Path.GetFileName(Path.TrimEndingDirectorySeparator(path));

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
