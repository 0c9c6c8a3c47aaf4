using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.content;

/// <summary>Makes a shadow text repeat its parent's text once, when the scene starts (after the creation-time text refresh).</summary>
public sealed class SameTextThatParent : Component
{
    public override void Start()
    {
        var own = gameObject.GetComponent<TextMesh>();
        var parent = gameObject.Parent?.GetComponent<TextMesh>();
        if (own != null && parent != null)
        {
            own.text = parent.text;
        }
    }
}
