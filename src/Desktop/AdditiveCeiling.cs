using System.Numerics;

namespace FlashCut.Desktop;

/// <summary>
/// The ceiling on additive build-up. Additive sprites add up: about 18 finishing slashes over one
/// crowd whited out the middle of the field. Each is counted in a coarse grid of the screen;
/// where more than a few overlap, each is drawn fainter, so a crowd's slashes together stay about
/// as bright as <see cref="Layers"/> of them.
/// </summary>
internal sealed class AdditiveCeiling
{
    private const float Cell = 160f;
    private const int Cols = 7, Rows = 12;
    private const float Layers = 3f;

    /// <summary>How much a neighbouring cell's sprites count towards a cell's build-up.</summary>
    private const float Neighbour = 0.5f;

    private readonly float[] _count = new float[Cols * Rows];

    /// <summary>Starts a frame's count.</summary>
    public void Clear() => Array.Clear(_count);

    /// <summary>Counts an additive sprite centred at <paramref name="screen"/>.</summary>
    public void Add(Vector2 screen) => _count[Index(screen)] += 1f;

    /// <summary>The share of its own brightness an additive sprite centred at <paramref name="screen"/> is drawn with.</summary>
    public float Share(Vector2 screen)
    {
        int index = Index(screen);
        int cx = index % Cols, cy = index / Cols;
        float load = 0f;
        for (int y = Math.Max(0, cy - 1); y <= Math.Min(Rows - 1, cy + 1); y++)
        {
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(Cols - 1, cx + 1); x++)
            {
                load += (x == cx && y == cy ? 1f : Neighbour) * _count[y * Cols + x];
            }
        }
        return load <= Layers ? 1f : Layers / load;
    }

    private static int Index(Vector2 screen)
    {
        int cx = Math.Clamp((int)(screen.X / Cell), 0, Cols - 1);
        int cy = Math.Clamp((int)(screen.Y / Cell), 0, Rows - 1);
        return cy * Cols + cx;
    }
}
