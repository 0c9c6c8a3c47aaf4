/*
 * Keeps the overlays in the order they were added, asks each for input before the scene's steps
 * run, and appends their draw commands after those of the scene and the interface.
 */
namespace PicQuiz.Platform.Scene;

/// <summary>Overlays drawn over the scene (ads) that may take the pointer before the scene sees it.</summary>
public sealed partial class Engine
{
    private readonly List<IOverlay> _overlays = [];

    public void AddOverlay(IOverlay overlay) => _overlays.Add(overlay);

    public void RemoveOverlay(IOverlay overlay) => _overlays.Remove(overlay);

    private void LetOverlaysTakeInput()
    {
        foreach (var overlay in _overlays)
        {
            // Swallowing does not end the loop, so later overlays are still asked; other results
            // leave the input untouched.
            switch (overlay.HandleInput(this))
            {
                case OverlayInput.Pointer:
                    Input.SwallowPointer();
                    break;
                case OverlayInput.Everything:
                    Input.SwallowAll();
                    break;
            }
        }
    }

    private void AppendOverlayDrawing()
    {
        foreach (var overlay in _overlays)
        {
            overlay.AppendDrawCommands(this, _renderList);
        }
    }
}
