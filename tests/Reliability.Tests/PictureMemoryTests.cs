using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// Content of many large pictures (2048x2048, a few kilobytes each as files) keeps the decoded pictures within
/// their budget over a play of every word, each decoded no larger than it is drawn; the content check holds one.
/// </summary>
public sealed class PictureMemoryTests
{
    private static readonly string[] Words =
        ["ANT", "BEE", "CAT", "DOG", "EMU", "FOX", "GNU", "HEN", "IBIS", "JAY", "KOI", "LARK"];

    [Fact]
    public void A_play_of_a_dozen_huge_pictures_stays_within_the_picture_budget()
    {
        using var content = new ContentFixture();
        var huge = PngDecoder.EncodeRgba(2048, 2048, new byte[2048 * 2048 * 4]);
        var category = ContentFixture.Category("Huge", Words);
        category["image"] = Words.Select(w => (object?)content.WriteBytes($"pictures/huge/{w}.png", huge)).ToArray();
        content.WriteCategory("Huge.json", category);
        content.SetCategories(("Huge", "categories/Huge.json"));
        Assert.Empty(ContentCheck.Check(content.Root));

        // A budget of three decoded pictures: the twelve must take turns.
        var budget = new PictureBudget(3L * 1024 * 1024 * 4);
        using var world = new PlayWorld(new MemoryPreferenceStore(), content.Root, new GameStart { OpenCategory = "Huge", OpenIndex = 0, AdSettings = "fill=0" }, pictures: budget);
        world.Engine.BuildRenderListWhenHeadless = true;
        var peak = 0L;
        var largest = 0;
        for (var w = 0; w < Words.Length; w++)
        {
            Step(10);
            Assert.Equal(Words[w], world.Controller!.word);
            foreach (var c in Words[w])
            {
                Assert.True(world.Tap(c + "_buttonLeter"), $"{Words[w]}: no tile {c}");
                Step(1);
            }

            Step(5);
            Assert.True(world.Controller!.Win, Words[w]);
            Assert.True(w == Words.Length - 1 || world.Tap("ButtonNext"));
        }

        Assert.Empty(world.Failures);
        Assert.True(peak <= budget.Bytes, $"decoded pictures took {peak} bytes, more than the budget of {budget.Bytes}");
        Assert.True(largest <= AssetStore.DefaultMaxDecodedSide, $"a picture was decoded {largest} pixels wide");

        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                world.Step();
                peak = Math.Max(peak, budget.Used);
                foreach (ref readonly var item in world.Engine.LastRenderList.Items)
                {
                    largest = Math.Max(largest, item.Texture?.Width ?? 0);
                }
            }
        }
    }
}
