namespace FlashCut.Desktop;

/// <summary>One laid-out line: a slice of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Gives the advance of a character at the size being laid out.</summary>
public interface IAdvanceSource
{
    float Advance(char c);
}

/// <summary>
/// Breaks text into lines: at every '\n', and, when wrapping, before the first character that
/// would pass the width. Chinese text may break between any two characters (but never before a
/// closing mark such as '，' or after an opening one such as '《'); Latin text breaks at spaces, and a
/// word longer than the whole width breaks where it must. Spaces at a break are dropped.
/// </summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> (cleared first) with the lines of <paramref name="text"/>; no allocation once the list has grown.</summary>
    public static void Lay(string text, IAdvanceSource advances, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int hardEnd = text.IndexOf('\n', lineStart);
            if (hardEnd < 0) hardEnd = text.Length;
            LayParagraph(text, lineStart, hardEnd, advances, maxWidth, wrap, lines);
            lineStart = hardEnd + 1;
        }
    }

    private static void LayParagraph(string text, int start, int end, IAdvanceSource advances, float maxWidth, bool wrap, List<TextLine> lines)
    {
        if (!wrap || maxWidth <= 0)
        {
            lines.Add(new TextLine(start, end - start, Measure(text, start, end, advances)));
            return;
        }
        int lineStart = start;
        while (true)
        {
            float width = 0f;
            int lastBreak = -1;
            int i = lineStart;
            for (; i < end; i++)
            {
                char c = text[i];
                if (i > lineStart && CanBreakBefore(text[i - 1], c)) lastBreak = i;
                float w = advances.Advance(c);
                if (width + w > maxWidth && i > lineStart && c != ' ') break;
                width += w;
            }
            if (i >= end)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, TrimmedWidth(text, lineStart, end, advances)));
                return;
            }
            // No break opportunity on this line: the word is wider than the box, so cut it here.
            int cut = lastBreak > lineStart ? lastBreak : i;
            int kept = cut;
            while (kept > lineStart && text[kept - 1] == ' ') kept--;
            lines.Add(new TextLine(lineStart, kept - lineStart, Measure(text, lineStart, kept, advances)));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    /// <summary>Width of a slice without its trailing spaces (they hang past the edge).</summary>
    private static float TrimmedWidth(string text, int start, int end, IAdvanceSource advances)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return Measure(text, start, end, advances);
    }

    public static float Measure(string text, int start, int end, IAdvanceSource advances)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += advances.Advance(text[i]);
        return w;
    }

    /// <summary>Whether a line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBefore(char before, char after)
    {
        if (after == ' ') return false;
        if (IsNoLineStart(after) || IsNoLineEnd(before)) return false;
        if (before == ' ') return true;
        return IsWide(before) || IsWide(after);
    }

    /// <summary>Characters of the scripts that break between any two characters.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or >= '\u3000' and <= '\u303F';

    private static bool IsNoLineStart(char c) => "，。！？、；：）》】」』”’…—～.,!?;:)]}%".Contains(c, StringComparison.Ordinal);

    private static bool IsNoLineEnd(char c) => "（《【「『“‘([{".Contains(c, StringComparison.Ordinal);
}
