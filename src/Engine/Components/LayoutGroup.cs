using System.Numerics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>
/// Lays its active children out in rows from the top: <see cref="columns"/> per row, each in a cell of
/// <see cref="cellSize"/>, centred horizontally on the object. One column makes a list.
/// </summary>
public sealed class LayoutGroup : Component
{
    public int columns = 1;
    public Vector2 cellSize = new(500, 120);
    public Vector2 spacing = new(10, 10);
    public float paddingTop;

    // What the last arrangement was made for: the object's count of changes of its children and the settings.
    // A tuple, not plain number fields, so that the scene dump (which lists a component's number fields) shows
    // what it showed before.
    private (int ChildChanges, int Columns, Vector2 CellSize, Vector2 Spacing, float PaddingTop) _arranged = (0, -1, default, default, 0);

    /// <summary>Height of the laid-out rows in local units, including the top padding.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Places the children where nothing since the last frame has moved them: a list of many entries costs nothing to keep.</summary>
    public override void Update()
    {
        var o = gameObject;
        if (_arranged != (o.ChildChanges, columns, cellSize, spacing, paddingTop))
        {
            Arrange();
        }
    }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var cols = Math.Max(1, columns);
        var rowWidth = (cols * cellSize.X) + ((cols - 1) * spacing.X);
        var index = 0;
        var children = gameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf)
            {
                continue;
            }

            var col = index % cols;
            var row = index / cols;
            var x = (-rowWidth / 2) + (cellSize.X / 2) + (col * (cellSize.X + spacing.X));
            var y = -paddingTop - (cellSize.Y / 2) - (row * (cellSize.Y + spacing.Y));
            child.LocalPosition = new Vector3(x, y, child.LocalPosition.Z);
            index++;
        }

        var rows = (index + cols - 1) / cols;
        ContentHeight = rows == 0 ? 0 : paddingTop + (rows * cellSize.Y) + ((rows - 1) * spacing.Y);

        // Placing the children counted as changes of them: the arrangement is for the count after it.
        _arranged = (gameObject.ChildChanges, columns, cellSize, spacing, paddingTop);
    }
}
