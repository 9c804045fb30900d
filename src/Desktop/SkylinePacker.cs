namespace FlashCut.Desktop;

/// <summary>
/// Places rectangles on one square page, bottom-left first along a skyline: each rectangle goes
/// where its top edge ends lowest, so rows of similar heights (glyphs, frames of one animation)
/// pack with little waste.
/// </summary>
public sealed class SkylinePacker
{
    private readonly List<(int X, int Y, int Width)> _skyline = [];

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        _skyline.Add((0, 0, width));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels covered by placed rectangles.</summary>
    public long UsedArea { get; private set; }

    /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> rectangle; false when the page is too full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        int bestIndex = -1, bestTop = int.MaxValue, bestX = 0, bestY = 0;
        for (int i = 0; i < _skyline.Count; i++)
        {
            if (!Fits(i, w, h, out int top)) continue;
            if (top + h < bestTop || (top + h == bestTop && _skyline[i].X < bestX))
            {
                bestTop = top + h;
                bestIndex = i;
                bestX = _skyline[i].X;
                bestY = top;
            }
        }
        if (bestIndex < 0) return false;
        x = bestX;
        y = bestY;
        Add(bestIndex, x, y + h, w);
        UsedArea += (long)w * h;
        return true;
    }

    private bool Fits(int index, int w, int h, out int top)
    {
        int x = _skyline[index].X;
        top = 0;
        if (x + w > Width) return false;
        int remaining = w;
        for (int i = index; remaining > 0; i++)
        {
            if (i >= _skyline.Count) return false;
            top = Math.Max(top, _skyline[i].Y);
            if (top + h > Height) return false;
            remaining -= _skyline[i].Width;
        }
        return true;
    }

    private void Add(int index, int x, int y, int w)
    {
        _skyline.Insert(index, (x, y, w));
        // Shrink or drop the segments the new one now covers.
        for (int i = index + 1; i < _skyline.Count;)
        {
            (int sx, int sy, int sw) = _skyline[i];
            int coveredTo = x + w;
            if (sx >= coveredTo) break;
            int overlap = coveredTo - sx;
            if (overlap >= sw)
            {
                _skyline.RemoveAt(i);
                continue;
            }
            _skyline[i] = (sx + overlap, sy, sw - overlap);
            break;
        }
        // Neighbours at the same height become one segment.
        for (int i = 0; i + 1 < _skyline.Count;)
        {
            if (_skyline[i].Y == _skyline[i + 1].Y)
            {
                _skyline[i] = (_skyline[i].X, _skyline[i].Y, _skyline[i].Width + _skyline[i + 1].Width);
                _skyline.RemoveAt(i + 1);
            }
            else
            {
                i++;
            }
        }
    }
}
