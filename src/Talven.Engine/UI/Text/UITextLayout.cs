using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Lays out a text in a box: line breaks, alignment and the position of every character. Box space has
/// its origin at the box's top-left corner, x to the right and y downwards; caret index i is the gap
/// before visible character i (0..Length).
/// </summary>
public sealed class UITextLayout
{
    private readonly List<StyledChar> _chars = new();
    private readonly List<UITextLine> _lines = new();
    private float[] _x = Array.Empty<float>();
    private float[] _adv = Array.Empty<float>();
    private int[] _lineOf = Array.Empty<int>();

    public IReadOnlyList<StyledChar> Characters => _chars;

    /// <summary>Every line, including ones a truncating box leaves out (see <see cref="VisibleLineCount"/>).</summary>
    public IReadOnlyList<UITextLine> Lines => _lines;

    public int VisibleLineCount { get; private set; }

    /// <summary>The width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>The height of all lines.</summary>
    public float Height { get; private set; }

    public float LineHeight { get; private set; }

    public TextLayoutSettings Settings { get; private set; }

    public int Length => _chars.Count;

    public string PlainText => string.Concat(_chars.Select(c => c.Char));

    public static UITextLayout Create(string text, TextLayoutSettings s)
    {
        var layout = new UITextLayout();
        layout.Build(text, s);
        return layout;
    }

    public void Build(string text, TextLayoutSettings s)
    {
        Settings = s;
        RichText.Parse(text ?? "", s.RichText, s.Color, s.Bold, _chars);
        int n = _chars.Count;
        if (_x.Length < n + 1) { _x = new float[n + 1]; _adv = new float[n + 1]; _lineOf = new int[n + 1]; }
        _lines.Clear();
        LineHeight = s.Measurer.LineHeight(s.FontSize) * s.LineSpacing;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = s.Extents.X;
        for (int i = 0; i < n; i++) _adv[i] = s.Measurer.Advance(_chars[i].Char, s.FontSize * _chars[i].Scale, _chars[i].Bold);

        int lineStart = 0;
        float x = 0f;
        int lastBreak = -1; // index of the last space on this line
        for (int i = 0; i < n; i++)
        {
            char c = _chars[i].Char;
            if (c == '\n')
            {
                _x[i] = x;
                AddLine(lineStart, i - lineStart + 1);
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            if (wrap && x + _adv[i] > maxWidth + 1e-3f && i > lineStart && c != ' ')
            {
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                AddLine(lineStart, breakAt - lineStart);
                lineStart = breakAt;
                x = 0f;
                for (int k = lineStart; k < i; k++) { _x[k] = x; x += _adv[k]; }
                lastBreak = -1;
            }
            _x[i] = x;
            x += _adv[i];
            if (c == ' ') lastBreak = i;
        }
        AddLine(lineStart, n - lineStart);
        _x[n] = n > 0 && _chars[n - 1].Char != '\n' ? _x[n - 1] + _adv[n - 1] : 0f;

        // Line index of every character (a wrap gap belongs to the line it starts).
        for (int li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            for (int k = l.Start; k < l.Start + l.Length; k++) _lineOf[k] = li;
        }
        _lineOf[n] = _lines.Count - 1;

        Height = _lines.Count * LineHeight;
        VisibleLineCount = _lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = (int)MathF.Floor((s.Extents.Y + 1e-3f) / LineHeight);
            VisibleLineCount = Math.Clamp(fit, 0, _lines.Count);
        }
        float w = 0f;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        Width = w;
    }

    private void AddLine(int start, int length)
    {
        float width = 0f;
        int end = start + length;
        int visibleEnd = end;
        while (visibleEnd > start && _chars[visibleEnd - 1].Char is ' ' or '\n') visibleEnd--;
        for (int k = start; k < visibleEnd; k++) width += _adv[k];
        _lines.Add(new UITextLine(start, length, width, _lines.Count * LineHeight, LineHeight));
    }

    /// <summary>The horizontal offset of a line given the alignment and box width.</summary>
    public float LineOffsetX(int line)
    {
        float align = (int)Settings.Alignment % 3 * 0.5f;
        return (Settings.Extents.X - _lines[line].Width) * align;
    }

    /// <summary>The vertical offset of the first line given the alignment and box height.</summary>
    public float OffsetY
    {
        get
        {
            float align = (int)Settings.Alignment / 3 * 0.5f;
            float shown = VisibleLineCount * LineHeight;
            return (Settings.Extents.Y - shown) * align;
        }
    }

    /// <summary>The line that caret index i is on.</summary>
    public int LineOf(int index) => _lineOf[Math.Clamp(index, 0, Length)];

    /// <summary>The top-left of the caret gap at index i, in box space.</summary>
    public Vector2 CaretPosition(int index)
    {
        index = Math.Clamp(index, 0, Length);
        int line = LineOf(index);
        var l = _lines[line];
        float x = index >= l.Start + l.Length && index > l.Start ? XAfter(index - 1) : _x[index];
        if (index == l.Start) x = 0f;
        return new Vector2(LineOffsetX(line) + x, OffsetY + l.Top);
    }

    private float XAfter(int i) => _chars[i].Char == '\n' ? _x[i] : _x[i] + _adv[i];

    /// <summary>The left edge and advance of visible character i, in box space.</summary>
    public (Vector2 TopLeft, float Advance) CharacterBox(int i)
    {
        int line = LineOf(i);
        return (new Vector2(LineOffsetX(line) + _x[i], OffsetY + _lines[line].Top), _adv[i]);
    }

    /// <summary>The caret index nearest a box-space point.</summary>
    public int IndexAt(Vector2 box)
    {
        if (Length == 0) return 0;
        int line = (int)MathF.Floor((box.Y - OffsetY) / LineHeight);
        line = Math.Clamp(line, 0, _lines.Count - 1);
        var l = _lines[line];
        float x = box.X - LineOffsetX(line);
        int end = l.Start + l.Length;
        // Before a line break or wrap the caret stops ahead of the last gap; the next line starts there.
        int last = line == _lines.Count - 1 || end == l.Start ? end : end - 1;
        for (int k = l.Start; k < last; k++)
            if (x < _x[k] + _adv[k] * 0.5f) return k;
        return Math.Max(l.Start, last);
    }
}
