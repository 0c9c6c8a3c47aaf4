using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

public class ArrayHolderBase : Component
{
    public int[] inherited = [1, 2];
}

public sealed class ArrayHolder : ArrayHolderBase
{
    public string[] words = ["A", "B"];
    public bool[]? missing;
    private float[] hidden = [0.5f];

    public float[] Hidden => hidden;
}

[Collection("scene")]
public sealed class ClonerTests
{
    [Fact]
    public void Every_instance_gets_its_own_arrays_on_the_first_copy_and_on_later_ones()
    {
        using var t = new TestScene("""
            {
              "name": "Copies",
              "templates": [ { "name": "Holder", "components": [ { "type": "ArrayHolder", "words": ["X", "Y", "Z"] } ] } ],
              "objects": []
            }
            """);
        t.Load();
        var template = t.Description.Templates["Holder"];
        var original = template.Root.GetComponent<ArrayHolder>()!;
        var seen = new List<ArrayHolder>();

        // Copies are first made one way and, once a faster copier for the class is ready, another: check many.
        for (var i = 0; i < 200; i++)
        {
            var copy = t.Engine.Instantiate(template).GetComponent<ArrayHolder>()!;
            Assert.Equal(["X", "Y", "Z"], copy.words);
            Assert.Equal([1, 2], copy.inherited);
            Assert.Equal([0.5f], copy.Hidden);
            Assert.Null(copy.missing);
            Assert.NotSame(original.words, copy.words);
            Assert.NotSame(original.inherited, copy.inherited);
            Assert.NotSame(original.Hidden, copy.Hidden);
            copy.words[0] = "changed" + i;
            copy.inherited[0] = -i;
            copy.Hidden[0] = i;
            seen.Add(copy);
            if (i % 20 == 0)
            {
                Thread.Sleep(5);
            }
        }

        Assert.Equal("X", original.words[0]);
        Assert.Equal(1, original.inherited[0]);
        Assert.Equal(0.5f, original.Hidden[0]);
        for (var i = 0; i < seen.Count; i++)
        {
            Assert.Equal("changed" + i, seen[i].words[0]);
            Assert.Equal(i, seen[i].Hidden[0]);
        }
    }
}
