using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// A text graphic: size, colour, alignment, wrapping and overflow, optional rich text (colour, bold,
/// alpha and marks), and an underline style.
/// Its preferred width is the widest unwrapped line; its preferred height follows the current width.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private float _fontSize = 14f;
    [SerializeField] private float _markMargin;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _richText = true;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private bool _ellipsis;
    [SerializeField] private ITextMeasurer? _font;
    // Copied with the label as the auto-properties they were.
    [SerializeField] private float _scrollOffsetX;
    [SerializeField] private float _scrollOffsetY;

    private UITextLayout? _layout;
    private TextLayoutSettings _layoutSettings;
    private string? _layoutText;
    private float _preferredWidth = -1f;
    private readonly UITextLayout _measureLayout = new();
    // The text runs of the current layout, kept so drawing a frame makes no new strings.
    private readonly List<TextRun> _runs = new();
    private bool _runsValid;

    private readonly record struct TextRun(string Text, int Start, float Width, Color Color, bool Bold, Color Mark, System.Numerics.Vector4 MarkPadding, float Scale);
    private float _measuredHeightWidth = float.NaN;
    private float _measuredHeight;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>
    /// How far, as a share of the font size, marks reach left and right past their characters' advances:
    /// smoothed glyph edges can touch the advance, and a mark flush with it cuts them.
    /// </summary>
    public float MarkMargin { get => _markMargin; set { _markMargin = MathF.Max(0f, value); SetVerticesDirty(); } }
    public float FontSize { get => _fontSize; set { if (value == _fontSize) return; _fontSize = MathF.Max(1f, value); Invalidate(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Invalidate(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }
    public bool RichText { get => _richText; set { _richText = value; Invalidate(); } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; Invalidate(); } }

    /// <summary>
    /// Text that does not fit the rect (lines left out, or a line past the right edge without wrapping) is shown cut
    /// where it still fits, ending in "…"; the cut text is laid out plain. <see cref="Text"/> keeps the whole text.
    /// </summary>
    public bool Ellipsis
    {
        get => _ellipsis;
        set
        {
            if (_ellipsis == value) return;
            _ellipsis = value;
            _layoutText = null; // the settings do not hold it: the layout is built anew
            Invalidate();
        }
    }

    /// <summary>The font's metrics; the UI's default measurer when none is set.</summary>
    public ITextMeasurer Font
    {
        get => _font ?? UIEnvironment.DefaultTextMeasurer;
        set { _font = value; Invalidate(); }
    }

    private void Invalidate()
    {
        _preferredWidth = -1f;
        _measuredHeightWidth = float.NaN;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private TextLayoutSettings SettingsFor(Vector2 extents, HorizontalWrapMode wrap) =>
        new(Font, _fontSize, _alignment, wrap, _verticalOverflow, _lineSpacing, _richText, (_fontStyle & FontStyle.Bold) != 0, Color, extents);

    /// <summary>The layout in the current rect (rebuilt when the text, the settings or the size changed).</summary>
    public UITextLayout Layout
    {
        get
        {
            var size = RectTransform?.Rect.Size ?? Vector2.Zero;
            var s = SettingsFor(size, _horizontalOverflow);
            if (_layout is null || !ReferenceEquals(_layoutText, _text) || _layoutSettings != s)
            {
                _layout ??= new UITextLayout();
                _layout.Build(_text, s);
                if (_ellipsis && Overflows(_layout)) Shorten(_layout, s);
                _layoutSettings = s;
                _layoutText = _text;
                _runsValid = false;
            }
            return _layout;
        }
    }

    private static bool Overflows(UITextLayout layout)
    {
        var s = layout.Settings;
        if (s.Extents.X <= 0f || layout.VisibleLineCount == 0) return false;
        return layout.VisibleLineCount < layout.Lines.Count
            || (s.HorizontalOverflow == HorizontalWrapMode.Overflow && layout.Width > s.Extents.X + 1e-3f);
    }

    // The longest start of the text that fits with the ellipsis after it.
    private static void Shorten(UITextLayout layout, TextLayoutSettings s)
    {
        string plain = layout.PlainText;
        var plainSettings = s with { RichText = false };
        int low = 0, high = plain.Length - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            layout.Build(Cut(plain, mid), plainSettings);
            if (Overflows(layout)) high = mid - 1;
            else low = mid;
        }
        layout.Build(Cut(plain, low), plainSettings);
    }

    private static string Cut(string text, int length) => text[..length].TrimEnd() + "…";

    /// <summary>The height the text needs at a width (wrapping as set).</summary>
    public float GetPreferredHeight(float width)
    {
        if (_measuredHeightWidth == width) return _measuredHeight;
        _measureLayout.Build(_text, SettingsFor(new Vector2(width, float.MaxValue), _horizontalOverflow) with { VerticalOverflow = VerticalWrapMode.Overflow });
        _measuredHeightWidth = width;
        _measuredHeight = _measureLayout.Height;
        return _measuredHeight;
    }

    /// <summary>The widest line and the height of the text wrapped at a width.</summary>
    public Vector2 GetPreferredValues(float width)
    {
        _measureLayout.Build(_text, SettingsFor(new Vector2(width, float.MaxValue), HorizontalWrapMode.Wrap) with { VerticalOverflow = VerticalWrapMode.Overflow });
        _measuredHeightWidth = float.NaN;
        return new Vector2(_measureLayout.Width, _measureLayout.Height);
    }

    /// <summary>The width of the widest line without wrapping.</summary>
    public float GetPreferredWidth()
    {
        if (_preferredWidth < 0f)
        {
            _measureLayout.Build(_text, SettingsFor(new Vector2(float.MaxValue, float.MaxValue), HorizontalWrapMode.Overflow));
            _preferredWidth = _measureLayout.Width;
            _measuredHeightWidth = float.NaN;
        }
        return _preferredWidth;
    }

    /// <summary>The local position (rect space, y up) of the top of caret gap i.</summary>
    public Vector2 GetCaretLocalPosition(int index)
    {
        var box = Layout.CaretPosition(index);
        return BoxToLocal(box);
    }

    /// <summary>The caret index nearest a local point.</summary>
    public int GetIndexAtLocalPoint(Vector2 local) => Layout.IndexAt(LocalToBox(local));

    /// <summary>How far the text is shifted left inside its rect (a text field scrolls a long line so the caret shows).</summary>
    public float ScrollOffsetX { get => _scrollOffsetX; set { if (_scrollOffsetX == value) return; _scrollOffsetX = value; SetVerticesDirty(); } }

    /// <summary>How far the text is shifted up inside its rect (a multi-line field scrolled down by its scrollbar).</summary>
    public float ScrollOffsetY { get => _scrollOffsetY; set { if (_scrollOffsetY == value) return; _scrollOffsetY = value; SetVerticesDirty(); } }

    /// <summary>A point of the layout's box space (top-left origin, y down) in the rect's local space (y up).</summary>
    public Vector2 BoxToLocal(Vector2 box)
    {
        var r = RectTransform?.Rect ?? default;
        return new Vector2(r.XMin + box.X - ScrollOffsetX, r.YMax - box.Y + ScrollOffsetY);
    }

    internal Vector2 LocalToBox(Vector2 local)
    {
        var r = RectTransform?.Rect ?? default;
        return new Vector2(local.X - r.XMin + ScrollOffsetX, r.YMax - local.Y + ScrollOffsetY);
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float PreferredWidth => GetPreferredWidth();
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => _horizontalOverflow == HorizontalWrapMode.Wrap ? GetPreferredHeight(RectTransform?.Rect.Width ?? 0f) : GetPreferredHeight(float.MaxValue);
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (_horizontalOverflow == HorizontalWrapMode.Wrap && !LayoutRebuilder.IsRebuilding) SetLayoutDirty();
    }

    // ---- drawing ----

    /// <summary>Raised before the text is drawn; a handler may still change it.</summary>
    public event Action<Label>? PreRender;

    /// <summary>The caret of the input field that edits through this label: its selection goes behind the text.</summary>
    internal InputCaret? Selection { get; set; }

    // A handler may change the text as it is drawn, and a field's selection moves as it is edited: such a label draws
    // anew every frame.
    protected override bool KeepsDraw => PreRender is null && (Selection is null || !Selection.Underlies(this));

    protected override object? DrawDependency => Font;

    protected override void OnPopulateDraw(ref UIDrawContext ctx)
    {
        PreRender?.Invoke(this);
        var tint = DrawColor;
        if (tint.A <= 0f || _text.Length == 0) return;
        var layout = Layout;
        var font = Font;
        var baseTint = CurrentTint;
        if (!_runsValid) BuildRuns(layout);
        Selection?.DrawSelection(ref ctx, this);
        // Marks go behind every character, so they are drawn first.
        foreach (var run in _runs)
        {
            if (run.Mark.A <= 0f) continue;
            var pos = BoxToLocal(layout.CharacterBox(run.Start).TopLeft);
            var pad = run.MarkPadding + new System.Numerics.Vector4(_markMargin * _fontSize, _markMargin * _fontSize, 0f, 0f);
            ctx.AddQuad(new Rect(pos.X - pad.X, pos.Y - layout.LineHeight - pad.W, run.Width + pad.X + pad.Y, layout.LineHeight + pad.Z + pad.W),
                new Rect(0, 0, 1, 1), Times(run.Mark, baseTint), null);
        }
        bool underline = (_fontStyle & FontStyle.Underline) != 0;
        float thickness = MathF.Max(1f, _fontSize / 14f);
        foreach (var run in _runs)
        {
            var drawn = Times(run.Color, baseTint);
            if (drawn.A <= 0f) continue;
            var pos = BoxToLocal(layout.CharacterBox(run.Start).TopLeft);
            ctx.AddText(run.Text, pos, _fontSize * run.Scale, run.Bold, drawn, font, (_fontStyle & FontStyle.Italic) != 0);
            if (underline)
            {
                float baseline = pos.Y - layout.LineHeight * 0.9f;
                ctx.AddQuad(new Rect(pos.X, baseline - thickness, run.Width, thickness), new Rect(0, 0, 1, 1), drawn, null);
            }
        }
    }

    private static Color Times(Color c, Color tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);

    /// <summary>One run per stretch of equally styled characters on a visible line.</summary>
    private void BuildRuns(UITextLayout layout)
    {
        _runs.Clear();
        var chars = layout.Characters;
        var sb = new System.Text.StringBuilder();
        for (int li = 0; li < layout.VisibleLineCount; li++)
        {
            var line = layout.Lines[li];
            int i = line.Start, end = line.Start + line.Length;
            while (i < end)
            {
                var style = chars[i];
                int j = i;
                sb.Clear();
                float width = 0f;
                while (j < end && chars[j].Color == style.Color && chars[j].Bold == style.Bold && chars[j].Mark == style.Mark && chars[j].MarkPadding == style.MarkPadding
                    && chars[j].Scale == style.Scale)
                {
                    if (chars[j].Char != '\n')
                    {
                        sb.Append(chars[j].Char);
                        width += layout.CharacterBox(j).Advance;
                    }
                    j++;
                }
                if (sb.Length > 0) _runs.Add(new TextRun(sb.ToString(), i, width, style.Color, style.Bold, style.Mark, style.MarkPadding, style.Scale));
                i = j;
            }
        }
        _runsValid = true;
    }
}
