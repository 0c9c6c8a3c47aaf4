/*
 * Runs OnGui in two passes per frame over the components that are started, enabled and active,
 * each pass bracketed by Gui.BeginPass and Gui.EndPass.
 */
namespace PicQuiz.Platform.Scene;

/// <summary>The two immediate-mode interface passes of a frame (layout, then input and drawing).</summary>
public sealed partial class Engine
{
    private readonly List<Component> _guiComponents = [];

    private void RunGui()
    {
        if (_guiComponents.Count == 0)
        {
            Gui.EndFrameWithoutPasses();
            return;
        }

        for (var pass = 0; pass < 2; pass++)
        {
            Gui.BeginPass(pass);
            // The count is taken before the loop, so a component registered by an OnGui is not
            // visited in this pass.
            var count = _guiComponents.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _guiComponents[i];
                if (c.IsDestroyed || !c.Started || !c.enabled || !c.gameObject.ActiveInHierarchy)
                {
                    continue;
                }

                RunStep(c, Step.OnGui);
            }

            Gui.EndPass(pass);
        }
    }
}
