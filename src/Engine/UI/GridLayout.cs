using System.Numerics;

namespace FlashCut.Engine;

/// <summary>
/// Lays out the active children of its object in rows of <see cref="Columns"/> cells, in child
/// order, from the object's position downwards, centred across. Every frame, so children added in
/// a frame stand in their cells when that frame is drawn. When a scrolling list holds the object,
/// the list learns the content's height.
/// </summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public int Columns { get; set; } = 1;

    /// <summary>Room above the first row and below the last.</summary>
    public float Padding { get; set; }

    /// <summary>Height of the laid-out rows with their padding.</summary>
    public float Height { get; private set; }

    protected override void OnUpdate() => Arrange();

    public void Arrange()
    {
        int columns = Math.Max(1, Columns);
        float stepX = CellSize.X + Spacing.X, stepY = CellSize.Y + Spacing.Y;
        int placed = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform child = Transform.GetChild(i);
            if (!child.Owner.ActiveSelf || child.Owner.IsDestroying) continue;
            int col = placed % columns, row = placed / columns;
            // Rows fill from the left; a short last row keeps the columns of the rows above it.
            float x = (col - (columns - 1) / 2f) * stepX;
            float y = Padding + CellSize.Y / 2f + row * stepY;
            child.LocalPosition = new Vector3(x, y, 0f);
            placed++;
        }
        int rows = (placed + columns - 1) / columns;
        Height = rows == 0 ? 0f : 2f * Padding + rows * CellSize.Y + (rows - 1) * Spacing.Y;
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            ScrollList? list = t.Owner.GetComponent<ScrollList>();
            if (list is null) continue;
            list.ContentHeight = Height;
            break;
        }
    }
}
