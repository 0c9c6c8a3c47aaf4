using System.Numerics;
using PicQuiz.Platform.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Draws a frame's commands into whatever raylib draws into at the time (the window's back buffer, or an
/// off-screen target for a screenshot): rectangles, pictures from their GPU copies, texts, and nested clips.
/// </summary>
/// <remarks>Runs on the window's thread, between raylib's begin and end of drawing.</remarks>
internal sealed class FrameDrawer(GpuTextures textures, WindowText text)
{
    private readonly List<Rect> _clips = [];

    /// <summary>
    /// Draws <paramref name="items"/> in order; false when a picture could not be drawn this time (its pixels not
    /// there yet), so the same frame is to be presented again when they come.
    /// </summary>
    /// <param name="fullSizeUploads">Every picture is uploaded whole, whatever size it is drawn at.</param>
    public bool Draw(ReadOnlySpan<DrawCommand> items, bool fullSizeUploads)
    {
        var allDrawn = true;
        _clips.Clear();
        textures.GatherLevels(items, fullSizeUploads);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            switch (cmd.Kind)
            {
                case DrawKind.Clear:
                    RL.DrawRectangleRec(RaylibValues.ToRectangle(cmd.Dest), RaylibValues.ToColor(cmd.Tint));
                    break;
                case DrawKind.Quad:
                    allDrawn &= DrawQuad(in cmd);
                    break;
                case DrawKind.Text:
                    text.Draw(in cmd);
                    break;
                case DrawKind.PushClip:
                    PushClip(cmd.Dest);
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
        }

        if (_clips.Count > 0)
        {
            _clips.Clear();
            RL.EndScissorMode();
        }

        return allDrawn;
    }

    private static void BeginScissor(Rect clip)
    {
        // raylib draws what is batched so far before it changes the scissor.
        var x0 = (int)MathF.Round(clip.x);
        var y0 = (int)MathF.Round(clip.y);
        var x1 = (int)MathF.Round(clip.xMax);
        var y1 = (int)MathF.Round(clip.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A rectangle or a picture turned about its centre; false when the picture has no copy to draw from.</summary>
    private bool DrawQuad(in DrawCommand cmd)
    {
        var d = cmd.Dest;
        var centred = new Rectangle(d.x + (d.width / 2f), d.y + (d.height / 2f), d.width, d.height);
        var origin = new Vector2(d.width / 2f, d.height / 2f);
        var tint = RaylibValues.ToColor(cmd.Tint);
        if (cmd.Texture is null)
        {
            RL.DrawRectanglePro(centred, origin, cmd.Rotation, tint);
            return true;
        }

        if (!textures.TryGet(cmd.Texture, out var gpu, out var baseLevel))
        {
            return false;
        }

        // A copy made from a smaller level is only ever drawn whole (see GpuTextures.Levels).
        var source = baseLevel == 0 ? RaylibValues.ToRectangle(cmd.Source) : new Rectangle(0, 0, gpu.Width, gpu.Height);
        RL.DrawTexturePro(gpu, source, centred, origin, cmd.Rotation, tint);
        return true;
    }

    private void PushClip(Rect rect)
    {
        var x0 = rect.x;
        var y0 = rect.y;
        var x1 = rect.xMax;
        var y1 = rect.yMax;
        if (_clips.Count > 0)
        {
            var outer = _clips[^1];
            x0 = MathF.Max(x0, outer.x);
            y0 = MathF.Max(y0, outer.y);
            x1 = MathF.Min(x1, outer.xMax);
            y1 = MathF.Min(y1, outer.yMax);
        }

        var clip = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        _clips.Add(clip);
        BeginScissor(clip);
    }

    private void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            BeginScissor(_clips[^1]);
        }
        else
        {
            RL.EndScissorMode();
        }
    }
}
