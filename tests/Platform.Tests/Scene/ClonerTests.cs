/*
 * Checks that copying a component gives the copy its own arrays instead of sharing the original's.
 * The first test calls ComponentTypeInfo.CopyArrays directly on copies that start out sharing
 * every array; the second goes through a loaded template and Engine.Instantiate. Both then write
 * into the copies and look for the change in the others.
 */
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>
/// Holds an array in a base class, so the tests show that fields declared above the component's own
/// type are copied too.
/// </summary>
public class ArrayHolderBase : Component
{
    public int[] inherited = [1, 2];
}

/// <summary>
/// Covers a public, a null and a private array. Scene text in the tests names this type as
/// "ArrayHolder", so renaming the class means changing that text too.
/// </summary>
public sealed class ArrayHolder : ArrayHolderBase
{
    public string[] words = ["A", "B"];
    public bool[]? missing;
    private float[] hidden = [0.5f];

    public float[] Hidden => hidden;

    /// <summary>Makes this holder share the other's private array, as a memberwise copy does.</summary>
    public void ShareHidden(ArrayHolder other) => hidden = other.hidden;
}

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Collection("scene")]
public sealed class ClonerTests
{
    [Fact]
    public void Each_copy_gets_its_own_arrays()
    {
        var info = new ComponentTypeInfo(typeof(ArrayHolder));
        var original = new ArrayHolder { words = ["X", "Y", "Z"] };
        var seen = new List<ArrayHolder>();
        for (var i = 0; i < 3; i++)
        {
            // The copy starts with the original's own array objects, the state a memberwise copy
            // leaves, so CopyArrays has to replace each one.
            var copy = new ArrayHolder { words = original.words, inherited = original.inherited, missing = null };
            copy.ShareHidden(original);
            info.CopyArrays(original, copy);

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
        }

        Assert.Equal("X", original.words[0]);
        Assert.Equal(1, original.inherited[0]);
        Assert.Equal(0.5f, original.Hidden[0]);
        // Checked after all three copies are written, so an array shared between two copies would
        // show the later value.
        for (var i = 0; i < seen.Count; i++)
        {
            Assert.Equal("changed" + i, seen[i].words[0]);
            Assert.Equal(i, seen[i].Hidden[0]);
        }
    }

    [Fact]
    public void Every_instance_of_a_template_gets_its_own_arrays()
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

        var first = t.Engine.Instantiate(template).GetComponent<ArrayHolder>()!;
        var second = t.Engine.Instantiate(template).GetComponent<ArrayHolder>()!;
        first.words[0] = "first";
        second.Hidden[0] = 2;

        Assert.Equal(["X", "Y", "Z"], original.words);
        Assert.Equal(["first", "Y", "Z"], first.words);
        Assert.Equal(["X", "Y", "Z"], second.words);
        // The scene text does not set the private array, so 0.5 comes from the field's
        // initializer. The 2 written to the second copy must not reach the first.
        Assert.Equal([0.5f], first.Hidden);
        Assert.Equal([2f], second.Hidden);
        Assert.Null(second.missing);
    }
}
