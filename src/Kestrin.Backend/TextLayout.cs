namespace Kestrin.Backend;

/// <summary>
/// Breaks text into lines: always at '\n', and with a width limit also between words, or inside a word that
/// is wider than the limit on its own. Spaces at a break are dropped.
/// </summary>
internal static class TextLayout
{
    public delegate float Measure(ReadOnlySpan<char> text);

    public static List<string> Lines(string text, float maxWidth, Measure measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!(maxWidth > 0f) || float.IsPositiveInfinity(maxWidth) || measure(raw) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            Wrap(raw, maxWidth, measure, lines);
        }
        return lines;
    }

    private static void Wrap(string line, float maxWidth, Measure measure, List<string> into)
    {
        int before = into.Count;
        int start = 0;
        while (start < line.Length)
        {
            while (start < line.Length && line[start] == ' ') start++;
            if (start >= line.Length) break;

            // The longest run of whole words from start that fits.
            int end = start, lastFit = -1;
            while (end < line.Length)
            {
                int wordEnd = end;
                while (wordEnd < line.Length && line[wordEnd] == ' ') wordEnd++;
                while (wordEnd < line.Length && line[wordEnd] != ' ') wordEnd++;
                if (measure(line.AsSpan(start, wordEnd - start).TrimEnd(' ')) > maxWidth) break;
                lastFit = wordEnd;
                end = wordEnd;
            }

            if (lastFit < 0)
            {
                // The first word alone is too wide: take as many characters as fit (at least one).
                int n = 1;
                while (start + n < line.Length && line[start + n] != ' ' && measure(line.AsSpan(start, n + 1)) <= maxWidth) n++;
                into.Add(line.Substring(start, n));
                start += n;
                continue;
            }
            into.Add(line[start..lastFit].TrimEnd(' '));
            start = lastFit;
        }
        if (into.Count == before) into.Add("");
    }
}
