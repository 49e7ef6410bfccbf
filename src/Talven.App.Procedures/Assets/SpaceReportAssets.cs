/*
 * Assembles the widget tree of the report list from nested pieces. BuildWindow starts from the
 * frame given by ListAssets, then hands the window a row template, a header template and the
 * section icons. Both kinds of row come from the same Row method: a parent row carries the child
 * row as its own template, and a child row carries none, so nesting ends at two levels. The icons
 * are drawn from tests on x and y, run once when the type is initialised, and the same sprites
 * serve every window. Nothing here fills in report data.
 */
using System.Numerics;
using Talven.Common.PerformanceReport.UI;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.Assets;

/// <summary>The space report window, its rows, its header and its icons, built in code.</summary>
public static class SpaceReportAssets
{
    /// <summary>
    /// The description and title widths are derived from this, while the value, issue icons and
    /// fold buttons are anchored to the right edge and follow the line's real width.
    /// </summary>
    public const float Width = 460f;

    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color Muted = new(0.4f, 0.42f, 0.47f);
    private static readonly Color ChildRow = new(0.96f, 0.97f, 0.99f, 1f);

    public static Sprite WarningIcon { get; } = ViewerIconAssets.Icon("Report Warning", new Color(0.93f, 0.7f, 0.1f), Exclamation);
    public static Sprite ErrorIcon { get; } = ViewerIconAssets.Icon("Report Error", new Color(0.86f, 0.22f, 0.18f), Exclamation);
    /// <summary>
    /// Bars start at 0.22, 0.44 and 0.66. The last would reach 0.80, but the outer test cuts it at
    /// 0.78, which keeps the sign symmetric around 0.5.
    /// </summary>
    public static Sprite OverviewIcon { get; } = Icon("Report Overview", (x, y) => x > 0.22f && x < 0.78f && (Bar(x, y, 0.22f, 0.3f) || Bar(x, y, 0.44f, 0.55f) || Bar(x, y, 0.66f, 0.42f)));
    public static Sprite ContentIcon { get; } = Icon("Report Content", (x, y) => Box(x, y, 0.22f, 0.22f, 0.48f, 0.48f) || Box(x, y, 0.52f, 0.52f, 0.78f, 0.78f));
    /// <summary>
    /// A peak at x = 0.5, y = 0.7 that falls 0.9 for each unit sideways; at x = 0.3 the upper bound
    /// is 0.7 - 0.18 = 0.52.
    /// </summary>
    public static Sprite EnvironmentIcon { get; } = Icon("Report Environment", (x, y) => y > 0.22f && y < 0.7f - MathF.Abs(x - 0.5f) * 0.9f);
    public static Sprite ProcedureIcon { get; } = Icon("Report Procedures", (x, y) => x > 0.25f && x < 0.75f && (Line(y, 0.3f) || Line(y, 0.5f) || Line(y, 0.7f)));
    /// <summary>
    /// The larger box minus the smaller leaves a square outline 0.08 thick.
    /// </summary>
    public static Sprite ModelIcon { get; } = Icon("Report Models", (x, y) => Box(x, y, 0.27f, 0.27f, 0.73f, 0.73f) && !Box(x, y, 0.35f, 0.35f, 0.65f, 0.65f));
    /// <summary>
    /// &amp;&amp; binds tighter than ||, so the disc is a separate shape and not limited by the y
    /// &gt; 0.25 floor of the slope.
    /// </summary>
    public static Sprite ImageIcon { get; } = Icon("Report Images", (x, y) => y > 0.25f && y < 0.5f - MathF.Abs(x - 0.45f) * 0.8f || ViewerIconAssets.Disc(x, y, 0.68f, 0.68f, 0.08f));
    /// <summary>
    /// A triangle pointing right: its half height is 0.4 * 0.6 = 0.24 at the left edge and shrinks
    /// to nothing at x = 0.72.
    /// </summary>
    public static Sprite VideoIcon { get; } = Icon("Report Videos", (x, y) => x > 0.32f && x < 0.72f && MathF.Abs(y - 0.5f) < (0.72f - x) * 0.6f);
    public static Sprite DocumentIcon { get; } = Icon("Report Documents", (x, y) => x > 0.3f && x < 0.7f && (Line(y, 0.3f) || Line(y, 0.45f) || Line(y, 0.6f) || Line(y, 0.75f)));

    /// <summary>
    /// Two pieces share one column: the dot from 0.2 to 0.31 and the stroke from 0.4 to 0.8, with
    /// the gap between them keeping them apart.
    /// </summary>
    private static bool Exclamation(float x, float y) => MathF.Abs(x - 0.5f) < 0.07f && (y > 0.4f && y < 0.8f || y > 0.2f && y < 0.31f);
    private static bool Bar(float x, float y, float left, float height) => x > left && x < left + 0.14f && y > 0.22f && y < 0.22f + height;
    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x > x0 && x < x1 && y > y0 && y < y1;
    private static bool Line(float y, float at) => MathF.Abs(y - at) < 0.05f;

    /// <summary>
    /// Gives the section and content signs one shared colour; the warning and error icons bypass it
    /// because each has its own.
    /// </summary>
    private static Sprite Icon(string name, ViewerIconAssets.Sign sign) => ViewerIconAssets.Icon(name, new Color(0.35f, 0.45f, 0.62f), sign);

    /// <summary>The window, hidden, with its templates and icons; the caller places it and starts following a space.</summary>
    public static SpaceReportWindow BuildWindow(Transform? parent)
    {
        var so = ListAssets.Frame(parent, "Space Report Window", "Space report", out var list, out var close, 0f);
        so.Rect().SizeDelta = new Vector2(Width, 300f);
        var window = so.AddComponent<SpaceReportWindow>();
        ListAssets.Bind(window, list, close);
        // The child template has to exist first, since the parent row stores it for the rows it
        // will hold.
        window.EntryTemplate = RowTemplate(ChildRowTemplate().SceneObject).SceneObject;
        window._headerTemplate = HeaderTemplate();
        window._overviewSectionSprite = OverviewIcon;
        window._contentSectionSprite = ContentIcon;
        window._environmentSectionSprite = EnvironmentIcon;
        window._contentProcedureSprite = ProcedureIcon;
        window._contentModelSprite = ModelIcon;
        window._contentImageSprite = ImageIcon;
        window._contentVideoSprite = VideoIcon;
        window._contentDocumentSprite = DocumentIcon;
        return window;
    }

    public static SpaceReportEntryView RowTemplate(SceneObject? childTemplate) => Row("Report Row", childTemplate, indent: false);

    public static SpaceReportEntryView ChildRowTemplate() => Row("Report Child Row", null, indent: true);

    /// <summary>A line (description, value, issue icon, fold buttons) over a folded area for the child rows.</summary>
    private static SpaceReportEntryView Row(string name, SceneObject? childTemplate, bool indent)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.AddComponent<Image>().Color = indent ? ChildRow : Color.White;
        var layout = so.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        // The row's parts hang under this line and not under the row itself, so the vertical
        // layout stacks only the line and the child area and leaves the hand-placed parts alone.
        var line = UIObject.Create("Line", so.Transform);
        line.AddComponent<LayoutElement>().PreferredHeight = ListAssets.RowHeight;
        var view = so.AddComponent<SpaceReportEntryView>();

        float left = indent ? 26f : 8f;
        var indentMark = UIObject.Create<Image>("Indent", line.Transform);
        indentMark.Color = new Color(0.75f, 0.78f, 0.84f);
        // Spans 12 to 16 from the left, which clears a child row's text at 26 but not a parent
        // row's at 8. The mark is built for both kinds and handed to the view.
        indentMark.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(4f, ListAssets.RowHeight - 12f));
        view._indentObject = indentMark.SceneObject;

        var description = UIObject.Create<Image>("Description Button", line.Transform);
        // Zero alpha keeps the face unseen while it still serves as the button's target graphic
        // across the whole line.
        description.Color = new Color(1f, 1f, 1f, 0f);
        description.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        view._descriptionButton = description.SceneObject.AddComponent<Button>();
        view._descriptionButton.TargetGraphic = description;
        var trigger = description.SceneObject.AddComponent<TalvenTooltipTrigger>();
        // Starts disabled, and no view field is set to it here; it sits on the same object as the
        // description button.
        trigger.Enabled = false;

        // Start plus width is 230 for both kinds of row: 8 + 222 for a parent, 26 + 204 for a
        // child. The value's box begins at 460 - 210 = 250, so the two texts stay 20 apart.
        view._descriptionText = ListAssets.RowText(line.Transform, left, Width - left - 230f, "Description", indent ? 16f : 18f);
        // The zero position and width are only placeholders, replaced by the placement set next.
        view._valueText = ListAssets.RowText(line.Transform, 0f, 0f, "Value", indent ? 16f : 18f);
        // Measured from the right edge: the issue icon and the fold button sit right of the value.
        view._valueText.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(140f, 0f));
        view._valueText.Alignment = TextAnchor.MiddleRight;
        view._valueText.Color = Muted;
        view._warningImage = IssueIcon(line.Transform, "Warning", WarningIcon);
        view._errorImage = IssueIcon(line.Transform, "Error", ErrorIcon);
        view._foldOutButton = FoldButton(line.Transform, "Fold Out", "+");
        view._foldInButton = FoldButton(line.Transform, "Fold In", "-");

        var children = UIObject.Create("Children", so.Transform);
        var childLayout = children.AddComponent<VerticalLayoutGroup>();
        childLayout.Spacing = 2f;
        childLayout.ChildControlWidth = true;
        childLayout.ChildControlHeight = true;
        childLayout.ChildForceExpandHeight = false;
        // Rows start folded; the view gets this container along with the template for what goes
        // into it.
        children.SetActive(false);
        view._childContainer = children;
        view._childTemplate = childTemplate;
        return view;
    }

    private static SceneObject IssueIcon(Transform parent, string name, Sprite sprite)
    {
        var image = UIObject.Create<Image>(name + " Icon", parent);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        // Both issue icons take this same spot, 40 to 64 from the right edge, between the value,
        // which ends at 70, and the fold button, which begins at 34. Showing both at once would
        // overlap them.
        image.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(24f, 24f));
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    private static Button FoldButton(Transform parent, string name, string sign)
    {
        var face = UIObject.Create<Image>(name + " Button", parent);
        face.Color = new Color(0.88f, 0.9f, 0.94f);
        // Fold Out and Fold In share this place, so only one should be visible at a time; both
        // start hidden.
        face.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(26f, 26f));
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = UIFactory.CreateLabel(face.Transform, sign, 20f);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Ink;
        // The label covers the whole face, so it must not take the pointer from the button
        // beneath.
        label.RaycastTarget = false;
        face.SceneObject.SetActive(false);
        return button;
    }

    public static SpaceReportHeaderView HeaderTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Report Header", asTemplate: true);
        so.AddComponent<LayoutElement>().PreferredHeight = 30f;
        var view = so.AddComponent<SpaceReportHeaderView>();
        var holder = UIObject.Create("Icon Holder", so.Transform);
        holder.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(26f, 26f));
        view._icon = UIObject.Create<Image>("Icon", holder.Transform);
        view._icon.Rect().Stretch();
        // The view gets the holder as well as the image, so the whole icon slot can be switched
        // separately from the sprite. The title starts at 36 either way, just past the slot's end
        // at 30.
        view._iconHolder = holder;
        view._titleText = ListAssets.RowText(so.Transform, 36f, Width - 60f, "Title", 18f);
        view._titleText.FontStyle = FontStyle.Bold;
        view._titleText.Color = Muted;
        return view;
    }
}
