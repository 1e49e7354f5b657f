using System.Runtime.InteropServices;
using Overtake.Engine.Ui;
using Raylib_cs;

namespace Overtake.Desktop.Window;

/// <summary>One glyph of a laid-out text: where to cut it from its atlas and where it goes, from the block's top-left.</summary>
internal struct PlacedGlyph
{
    public int Atlas;
    public Rectangle Source;
    public float X;
    public float Y;
    public float Width;
    public float Height;
}

internal struct LineBox
{
    public int Start;
    public int Count;
    public float Width;
}

/// <summary>
/// A text broken into lines and placed glyph by glyph; alignment is applied when it is drawn. A label's block is
/// laid out again in place when its text changes, so its arrays may be longer than what it holds.
/// </summary>
internal sealed class TextBlock
{
    public FontFace Face { get; set; } = null!;

    public PlacedGlyph[] Glyphs { get; set; } = [];

    public LineBox[] Lines { get; set; } = [];

    public int LineCount { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    public int LastUsedFrame { get; set; }
}

/// <summary>
/// Lays out texts once and keeps them while they are drawn, so a frame that shows what the last one showed
/// allocates nothing. A label's layout is kept while the label lives and is read from its characters: one whose
/// text changes (a speed, a distance, a score) is laid out again into the same arrays, with no string made for it.
/// Other texts (the overlay's) are kept by their string. Rich-text size tags make runs of other sizes; lines
/// break at '\n' and, when a width is given, between words.
/// Layouts come from a pool made when the window opens and go back to it when their label dies or their text is
/// forgotten, with room for a read-out to grow, so a popup first shown minutes into a run, a score that gains a
/// digit or a panel built anew allocates nothing either.
/// </summary>
internal sealed unsafe class TextLayout
{
    /// <summary>Empty atlas pixels drawn round each glyph.</summary>
    public const int QuadPadding = 1;

    /// <summary>Distance between baselines, as a multiple of the line's largest font size.</summary>
    public const float LineSpacing = 1.17f;

    private const int UnusedFramesBeforeDrop = 120;

    /// <summary>Layouts made up front: more than the labels of the busiest screen and the overlay together.</summary>
    private const int PooledLayouts = 128;

    /// <summary>Glyphs and lines every pooled layout has room for before it needs larger arrays.</summary>
    private const int PooledGlyphs = 48;
    private const int PooledLines = 4;

    /// <summary>Room a laid-out text's arrays keep for it to grow into (a longer score, another line).</summary>
    private const int MinimumGlyphs = 16;

    private readonly Dictionary<Key, TextBlock> _blocks = new(PooledLayouts);
    private readonly List<Key> _stale = new(PooledLayouts);
    private readonly Dictionary<Text, LabelLayout> _labels = new(PooledLayouts, ReferenceEqualityComparer.Instance);
    private readonly List<Text> _staleLabels = new(PooledLayouts);
    private readonly Stack<TextBlock> _freeBlocks = new(PooledLayouts);
    private readonly Stack<LabelLayout> _freeLabels = new(PooledLayouts);
    private readonly List<TextRun> _runs = new(8);
    private readonly List<Item> _items = new(256);
    private readonly List<(int Start, int End)> _lineRanges = new(16);
    private readonly List<PlacedGlyph> _glyphs = new(256);
    private readonly List<LineBox> _lines = new(16);

    private readonly FontSet _fonts;

    public TextLayout(FontSet fonts, int pooled = PooledLayouts)
    {
        _fonts = fonts;
        for (int i = 0; i < pooled; i++)
        {
            _freeBlocks.Push(NewBlock());
            _freeLabels.Push(new LabelLayout(NewBlock()));
        }
    }


    public int CachedCount => _blocks.Count + _labels.Count;

    private readonly record struct Key(string Text, float FontSize, float Scale, bool Bold, bool Rich, float WrapWidth);

    /// <summary>What a label's block was laid out from; any difference lays it out again.</summary>
    private sealed class LabelLayout(TextBlock block)
    {
        public readonly TextBlock Block = block;
        public int Version;
        public float FontSize;
        public float Scale;
        public float WrapWidth;
        public bool Bold;
        public bool Rich;
    }

    private struct Item
    {
        public int Codepoint;
        public int Atlas;
        public int Glyph;
        public float Size;
        public float Advance;
    }

    /// <summary>The laid-out text; <paramref name="wrapWidth"/> 0 never wraps.</summary>
    public TextBlock Get(string text, float fontSize, float scale, bool bold, bool rich, float wrapWidth, int frame)
    {
        var key = new Key(text, fontSize, scale, bold, rich, MathF.Round(Math.Max(0f, wrapWidth)));
        if (!_blocks.TryGetValue(key, out var block))
        {
            block = _freeBlocks.Count > 0 ? _freeBlocks.Pop() : NewBlock();
            Lay(block, key.Text, key.FontSize, key.Scale, key.Bold, key.Rich, key.WrapWidth);
            _blocks.Add(key, block);
        }

        block.LastUsedFrame = frame;
        return block;
    }

    /// <summary>
    /// The label's text laid out, from its characters as they are now; <paramref name="wrapWidth"/> 0 never wraps.
    /// The block is the label's own and is laid out again when the text (by its version) or how it looks changes.
    /// </summary>
    public TextBlock Get(Text text, float scale, float wrapWidth, int frame)
    {
        float wrap = MathF.Round(Math.Max(0f, wrapWidth));
        bool known = _labels.TryGetValue(text, out var label);
        if (label is null)
        {
            label = _freeLabels.Count > 0 ? _freeLabels.Pop() : new LabelLayout(NewBlock());
            _labels.Add(text, label);
        }

        if (!known || label.Version != text.Version || label.FontSize != text.FontSize || label.Scale != scale
            || label.WrapWidth != wrap || label.Bold != text.Bold || label.Rich != text.RichText)
        {
            label.Version = text.Version;
            label.FontSize = text.FontSize;
            label.Scale = scale;
            label.WrapWidth = wrap;
            label.Bold = text.Bold;
            label.Rich = text.RichText;
            Lay(label.Block, text.Chars, label.FontSize, scale, label.Bold, label.Rich, wrap);
        }

        label.Block.LastUsedFrame = frame;
        return label.Block;
    }

    /// <summary>
    /// Forgets texts not drawn for a while (a counter that changed, a closed panel) and the layouts of destroyed
    /// labels. A live label keeps its layout while hidden: a popup shown now and then is not laid out anew each time.
    /// </summary>
    public void Sweep(int frame)
    {
        _stale.Clear();
        foreach (var (key, block) in _blocks)
        {
            if (frame - block.LastUsedFrame > UnusedFramesBeforeDrop)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _blocks.Remove(key, out var block);
            _freeBlocks.Push(block!);
        }

        _stale.Clear();

        _staleLabels.Clear();
        foreach (var text in _labels.Keys)
        {
            if (!text.IsAlive)
            {
                _staleLabels.Add(text);
            }
        }

        foreach (var text in _staleLabels)
        {
            _labels.Remove(text, out var label);
            _freeLabels.Push(label!);
        }

        _staleLabels.Clear();
    }

    private void Lay(TextBlock block, ReadOnlySpan<char> text, float fontSize, float scale, bool bold, bool rich, float wrapWidth)
    {
        var face = _fonts.Face(bold);
        CollectItems(text, fontSize, scale, rich, face);
        BreakLines(wrapWidth);

        _glyphs.Clear();
        _lines.Clear();
        float top = 0f;
        float blockWidth = 0f;
        float baseSize = fontSize * scale;
        foreach (var (start, end) in _lineRanges)
        {
            float lineSize = 0f;
            for (int i = start; i < end; i++)
            {
                lineSize = Math.Max(lineSize, _items[i].Size);
            }

            if (lineSize <= 0f)
            {
                lineSize = baseSize;
            }

            float baseline = top + lineSize * face.Ascent;
            float pen = 0f;
            float width = 0f;
            int first = _glyphs.Count;
            for (int i = start; i < end; i++)
            {
                var item = _items[i];
                if (!IsSpace(item.Codepoint))
                {
                    var font = face.Atlas(item.Atlas);
                    float k = item.Size / font.BaseSize;
                    var glyph = font.Glyphs[item.Glyph];
                    var rec = font.Recs[item.Glyph];
                    // The atlas keeps a few empty pixels round each glyph; the quad takes in one of them, all that
                    // bilinear filtering reads past the glyph's edge, so no pixel is blended that only adds nothing.
                    float pad = Math.Min(font.GlyphPadding, QuadPadding);
                    var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    _glyphs.Add(new PlacedGlyph
                    {
                        Atlas = item.Atlas,
                        Source = source,
                        X = pen + (glyph.OffsetX - pad) * k,
                        Y = baseline - item.Size * face.Ascent + (glyph.OffsetY - pad) * k,
                        Width = source.Width * k,
                        Height = source.Height * k,
                    });
                    width = pen + item.Advance;
                }

                pen += item.Advance;
            }

            _lines.Add(new LineBox { Start = first, Count = _glyphs.Count - first, Width = width });
            blockWidth = Math.Max(blockWidth, width);
            top += lineSize * LineSpacing;
        }

        block.Face = face;
        block.Glyphs = Fit(block.Glyphs, _glyphs.Count);
        block.Lines = Fit(block.Lines, _lines.Count);
        CollectionsMarshal.AsSpan(_glyphs).CopyTo(block.Glyphs);
        CollectionsMarshal.AsSpan(_lines).CopyTo(block.Lines);
        block.LineCount = _lines.Count;
        block.Width = blockWidth;
        block.Height = top;
    }

    private static TextBlock NewBlock() => new() { Glyphs = new PlacedGlyph[PooledGlyphs], Lines = new LineBox[PooledLines] };

    /// <summary>The array if it is long enough, else a new one with room to grow.</summary>
    private static T[] Fit<T>(T[] array, int count) =>
        array.Length >= count ? array : new T[Math.Max(Math.Max(count + (count / 2), MinimumGlyphs), array.Length * 2)];

    private void CollectItems(ReadOnlySpan<char> text, float fontSize, float scale, bool rich, FontFace face)
    {
        _items.Clear();
        if (rich)
        {
            RichText.Parse(text, fontSize, _runs);
        }
        else
        {
            _runs.Clear();
            _runs.Add(new TextRun(0, text.Length, fontSize));
        }

        foreach (var run in _runs)
        {
            float size = run.Size * scale;
            int atlas = face.PickAtlas(size);
            var font = face.Atlas(atlas);
            float k = size / font.BaseSize;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }

                if (cp == '\r')
                {
                    continue;
                }

                if (cp == '\n')
                {
                    _items.Add(new Item { Codepoint = '\n', Size = size });
                    continue;
                }

                if (cp == '\t')
                {
                    cp = ' ';
                }

                int glyph = Raylib.GetGlyphIndex(font, cp);
                float advance = font.Glyphs[glyph].AdvanceX;
                if (advance <= 0f)
                {
                    advance = font.Recs[glyph].Width;
                }

                _items.Add(new Item { Codepoint = cp, Atlas = atlas, Glyph = glyph, Size = size, Advance = advance * k + face.Tracking * size });
            }
        }
    }

    /// <summary>Greedy line breaking: a word that would run past the width starts a new line; a single long word stays whole.</summary>
    private void BreakLines(float wrapWidth)
    {
        _lineRanges.Clear();
        int lineStart = 0;
        int lastSpace = -1;
        float lineWidth = 0f;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Codepoint == '\n')
            {
                _lineRanges.Add((lineStart, i));
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }

            bool space = IsSpace(item.Codepoint);
            if (wrapWidth > 0f && !space && lineWidth + item.Advance > wrapWidth + 0.5f && lastSpace >= lineStart)
            {
                _lineRanges.Add((lineStart, lastSpace));
                lineStart = lastSpace + 1;
                lastSpace = -1;
                lineWidth = 0f;
                for (int j = lineStart; j < i; j++)
                {
                    lineWidth += _items[j].Advance;
                }
            }

            if (space)
            {
                lastSpace = i;
            }

            lineWidth += item.Advance;
        }

        _lineRanges.Add((lineStart, _items.Count));
    }

    private static bool IsSpace(int codepoint) => codepoint is ' ' or 0xA0;
}
