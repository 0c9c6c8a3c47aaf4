/*
 * Checks the hover effect on a letter tile by comparing what is drawn with the pointer away, over
 * the tile and pressed on it. The test reads quads and texts from the engine's render list, so no
 * window is needed. The tile and its letter must grow together, while the object's own scale stays
 * as it was.
 */
using System.Numerics;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Desktop;

public sealed class HoverTests
{
    [Fact]
    public void A_tile_under_the_pointer_grows_with_its_letter_and_nothing_changes_in_the_scene()
    {
        using var h = GameHarness.OpenLevel("Words_Database", 0);
        // Without a window the render list has to be asked for, and the helpers below read the
        // tile and letter from it.
        h.Engine.BuildRenderListWhenHeadless = true;
        h.Step(30); // the camera's opening clip has settled
        var tile = h.Engine.Objects.First(o => o.Name.EndsWith("_buttonLeter", StringComparison.Ordinal));
        var letter = tile.Find("Letter")!.GetComponent<Platform.Components.TextMesh>()!.text;
        var screen = h.Engine.WorldToScreen(tile.Position);

        // The pointer starts in a far corner, off the tile, to give the sizes the others are
        // compared with.
        h.Frame(input => input.MovePointer(5, 790));
        var calm = TileQuad(h.Engine.LastRenderList, screen);
        var calmText = LetterText(h.Engine.LastRenderList, letter, screen);

        h.Frame(input => input.MovePointer(screen.X, screen.Y));
        var lifted = TileQuad(h.Engine.LastRenderList, screen);
        var liftedText = LetterText(h.Engine.LastRenderList, letter, screen);

        Assert.Equal(calm.width * SceneRenderer.HoverLift, lifted.width, 2);
        // An equal centre shows that the tile grows evenly to both sides instead of sliding away
        // from its place.
        Assert.Equal(calm.x + (calm.width / 2), lifted.x + (lifted.width / 2), 1);
        Assert.Equal(calmText * SceneRenderer.HoverLift, liftedText, 2);
        Assert.Equal(new Vector3(tile.LocalScale.X, tile.LocalScale.Y, tile.LocalScale.Z), Vector3.One);

        // While the button is held nothing is lifted (the press effect dims instead).
        h.Frame(input => input.PrimaryDown(screen.X, screen.Y));
        Assert.Equal(calm.width, TileQuad(h.Engine.LastRenderList, screen).width, 2);
    }

    /// <summary>
    /// Finds the first quad with the tile texture that covers the point. It throws when there is
    /// none, so a missing tile is not mistaken for one of zero size.
    /// </summary>
    private static Rect TileQuad(RenderList list, Vector2 at)
    {
        foreach (var c in list.Items)
        {
            if (c.Kind == DrawKind.Quad && c.Texture?.Name == "sprites/letter_tile.png" && c.Dest.Contains(at.X, at.Y))
            {
                return c.Dest;
            }
        }

        throw new InvalidOperationException("no tile drawn there");
    }

    /// <summary>
    /// A letter's size is read from its font size; matching the text as well as the point keeps
    /// other labels out.
    /// </summary>
    private static float LetterText(RenderList list, string letter, Vector2 at)
    {
        foreach (var c in list.Items)
        {
            if (c.Kind == DrawKind.Text && c.Text == letter && c.Dest.Contains(at.X, at.Y))
            {
                return c.FontSize;
            }
        }

        throw new InvalidOperationException("no letter drawn there");
    }
}
