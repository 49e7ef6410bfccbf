namespace Talven.Engine.UI;

/// <summary>
/// Draws an input field's blinking caret over its text and gives the field's label its selection highlight, which
/// the label draws behind its characters (the field creates it).
/// </summary>
public sealed class InputCaret : Graphic
{
    internal InputField? Field { get; set; }

    // The caret blinks and follows the field's selection: drawn anew every frame.
    protected override bool KeepsDraw => false;

    /// <summary>True while the field edits through this label: the label then draws anew each frame, selection first.</summary>
    internal bool Underlies(Label label) =>
        Field is { } f && !f.IsDestroyed && f.IsFocused && ReferenceEquals(f.TextComponent, label) && !IsDestroyed && IsActiveAndEnabled;

    /// <summary>
    /// One highlight rectangle per line the selection touches, in the label's space (the caret's rect is the label's).
    /// The label calls it before its characters, so a selected word reads on its highlight instead of under it.
    /// </summary>
    internal void DrawSelection(ref UIDrawContext ctx, Label label)
    {
        if (Field is not { } f || !Underlies(label)) return;
        int a = Math.Min(f.SelectionAnchorPosition, f.SelectionFocusPosition);
        int b = Math.Max(f.SelectionAnchorPosition, f.SelectionFocusPosition);
        if (a == b) return;
        var layout = label.Layout;
        float lineHeight = layout.LineHeight;
        int line0 = layout.LineOf(a), line1 = layout.LineOf(b);
        for (int line = line0; line <= line1 && line < layout.VisibleLineCount; line++)
        {
            var l = layout.Lines[line];
            int start = Math.Max(a, l.Start);
            int end = Math.Min(b, l.Start + l.Length);
            var p0 = label.BoxToLocal(layout.CaretPosition(start));
            var p1 = end > start && end == l.Start + l.Length && line < line1
                ? label.BoxToLocal(layout.CaretPosition(end - 1) + new System.Numerics.Vector2(layout.CharacterBox(end - 1).Advance, 0f))
                : label.BoxToLocal(layout.CaretPosition(end));
            if (line != layout.LineOf(start)) continue;
            ctx.AddQuad(Rect.MinMaxRect(p0.X, p0.Y - lineHeight, MathF.Max(p1.X, p0.X + 2f), p0.Y), new Rect(0, 0, 1, 1), f.SelectionColor, null);
        }
    }

    protected override void OnPopulateDraw(ref UIDrawContext ctx)
    {
        var f = Field;
        if (f is null || f.IsDestroyed || !f.IsFocused || f.TextComponent is not { } label) return;
        // A selection is drawn by the label, behind its text; the caret shows only without one.
        if (f.SelectionAnchorPosition != f.SelectionFocusPosition || !f.CaretVisibleNow) return;
        var layout = label.Layout;
        var p = label.BoxToLocal(layout.CaretPosition(f.CaretPosition));
        ctx.AddQuad(Rect.MinMaxRect(p.X, p.Y - layout.LineHeight, p.X + f.CaretWidth, p.Y), new Rect(0, 0, 1, 1), f.CaretColor, null);
    }
}
