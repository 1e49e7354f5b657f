/*
 * Turns a label's text into runs of one size each, stored as offsets into that text, so tags are
 * skipped without copying characters. Parse scans once: TryOpen recognises an opening tag, Flush
 * records the run before each tag, and a small stack brings back the outer size at a closing tag.
 * Strip joins the same runs. Nothing is kept between calls.
 */
namespace Overtake.Engine.Ui;

/// <summary>One stretch of a label's text at one size.</summary>
public readonly record struct TextRun(int Start, int Length, float Size);

/// <summary>Splits a label's text at its &lt;size=N&gt; … &lt;/size&gt; tags. Other text, tags included, is kept as it is.</summary>
public static class RichText
{
    public static void Parse(string text, float baseSize, List<TextRun> runs)
    {
        // AsSpan turns a null string into an empty span, which would give no runs instead of an
        // error.
        ArgumentNullException.ThrowIfNull(text);
        Parse(text.AsSpan(), baseSize, runs);
    }

    /// <summary>The same from characters, for a label whose text is kept as characters rather than a string.</summary>
    public static void Parse(ReadOnlySpan<char> text, float baseSize, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        Span<float> stack = stackalloc float[8];
        int depth = 0;
        float size = baseSize;
        int runStart = 0;
        int i = 0;
        // With base size 10, "a<size=20>b</size>c" gives runs (0, 1, 10), (10, 1, 20) and (18, 1,
        // 10).
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Eight sizes can be saved at once; an opening tag nested deeper stays in the
                // text.
                if (TryOpen(text, i, out int end, out float newSize) && depth < stack.Length)
                {
                    Flush(runs, runStart, i, size);
                    stack[depth++] = size;
                    size = newSize;
                    i = end;
                    runStart = i;
                    continue;
                }

                if (depth > 0 && text[i..].StartsWith("</size>"))
                {
                    Flush(runs, runStart, i, size);
                    size = stack[--depth];
                    i += 7;
                    runStart = i;
                    continue;
                }
            }

            i++;
        }

        // A tag left open keeps its size to the end.
        Flush(runs, runStart, text.Length, size);
    }

    /// <summary>The text without its size tags.</summary>
    public static string Strip(string text)
    {
        // Only offsets matter here, so any base size would do.
        var runs = new List<TextRun>();
        Parse(text, 1f, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs)
        {
            sb.Append(text, r.Start, r.Length);
        }

        return sb.ToString();
    }

    private static void Flush(List<TextRun> runs, int start, int end, float size)
    {
        // Adjacent tags, or one at the very start, leave nothing between them.
        if (end > start)
        {
            runs.Add(new TextRun(start, end - start, size));
        }
    }

    private static bool TryOpen(ReadOnlySpan<char> text, int at, out int end, out float size)
    {
        end = 0;
        size = 0;
        const string prefix = "<size=";
        if (!text[at..].StartsWith(prefix))
        {
            return false;
        }

        int start = at + prefix.Length;
        int length = text[start..].IndexOf('>');
        if (length < 0)
        {
            return false;
        }

        var number = text.Slice(start, length);
        // The invariant culture makes "1.5" read the same on every machine; a rejected number
        // leaves the tag visible as text.
        if (!float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size) || size <= 0)
        {
            return false;
        }

        end = start + length + 1;
        return true;
    }
}
