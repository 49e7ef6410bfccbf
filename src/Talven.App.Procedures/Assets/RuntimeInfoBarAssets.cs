using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.Tooltips;

namespace Talven.Assets;

/// <summary>The test-play info bar: tabs, the steps page with its list, the content and events pages and their row templates.</summary>
public static class RuntimeInfoBarAssets
{
    public const float Width = 640f, MinHeight = 580f, StepRowHeight = 56f, ContentRowHeight = 52f;

    // Opaque: the player's panel stands behind the bar in test play, and its text showed through.
    private static readonly Color Panel = new(0.97f, 0.97f, 0.98f);
    private static readonly Color Frame = new(0.89f, 0.9f, 0.93f);
    // Deep enough that the step numbers read at 4.5:1 on the bar and on the rows' frame.
    private static readonly Color Accent = new(0.1f, 0.35f, 0.85f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.14f);

    /// <summary>The bar on its own screen canvas, scaled as a 1920 × 1080 screen; it starts hidden (the caller shows it).</summary>
    public static RuntimeInfoBar Build(Transform? parent = null)
    {
        var canvasObject = UIObject.Create("Runtime Info Canvas", parent);
        canvasObject.SetActive(false);
        AddScreenCanvas(canvasObject);
        var area = UIObject.Create("Bar Area", canvasObject.Transform).Rect();
        area.Stretch();

        var main = UIFactory.CreatePanel(area, "Runtime Info Bar");
        main.Color = Panel;
        main.Rect().SetPlacement(Vector2.One, Vector2.One, Vector2.One, new Vector2(-40f, -40f), new Vector2(Width, MinHeight));
        var bar = main.SceneObject.AddComponent<RuntimeInfoBar>();
        bar._parentRectTransform = area;
        bar._mainRectTransform = main.Rect();

        bar._contentTab = Tab(main.Transform, "Content", 0, out var contentPage);
        bar._stepsTab = Tab(main.Transform, "Steps", 1, out var stepsPage);
        bar._eventsTab = Tab(main.Transform, "Events", 2, out var eventsPage);
        (bar._contentObject, bar._stepsObject, bar._eventsObject) = (contentPage, stepsPage, eventsPage);
        eventsPage.AddComponent<StylablePanel>();

        bar._contentContentHolder = Holder(contentPage.Transform);
        bar._contentScrollView = List(bar._contentContentHolder, 0f, out bar._contentScrollViewContent);
        bar._contentEntryTemplate = ContentRow();
        bar._contentEntryParentTemplate = GroupFrame("Content Frame");

        BuildSteps(bar, Holder(stepsPage.Transform));

        bar._eventsContentHolder = Holder(eventsPage.Transform);
        bar._eventsScrollView = List(bar._eventsContentHolder, 0f, out bar._eventsScrollViewContent);
        var none = Text(bar._eventsContentHolder, "This procedure has no events", 28f, 20f, -20f, Width - 60f, 60f);
        bar._noEventsText = none.SceneObject;
        none.SceneObject.SetActive(false);
        bar._eventEntryTemplate = EventRow();
        bar._eventEntryParentTemplate = GroupFrame("Event Frame");

        var resizer = UIFactory.CreateImage(main.Transform, "Resizer", new Vector2(36f, 36f), Frame);
        resizer.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(36f, 36f));
        resizer.SceneObject.AddComponent<RuntimeInfoBarResizerButton>()._windowTransform = main.Rect();
        return bar;
    }

    /// <summary>A screen canvas sized as a 1920 × 1080 screen, whatever the window's size, with its raycaster.</summary>
    internal static void AddScreenCanvas(SceneObject so)
    {
        so.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = 1f;
        so.AddComponent<GraphicRaycaster>();
    }

    private static void BuildSteps(RuntimeInfoBar bar, RectTransform holder)
    {
        bar._stepsContentHolder = holder;
        bar._groupTitleText = Text(holder, "-", 26f, 20f, -6f, Width - 60f, 40f);
        bar._groupTitleText.Color = new Color(0.38f, 0.4f, 0.45f);
        bar._stepTitleText = Text(holder, "-", 32f, 20f, -48f, Width - 60f, 50f);
        bar._stepNumberText = Text(holder, "-", 40f, 20f, -112f, 90f, 60f);
        bar._stepNumberText.Color = Accent;
        bar._stepNumberText.Alignment = TextAnchor.MiddleCenter;
        bar._previousStepButton = Button(holder, "Previous", 130f, -112f, 200f);
        bar._nextStepButton = Button(holder, "Next", 350f, -112f, 200f);
        var toggle = UIFactory.CreateToggle(holder, "All steps", "Steps Foldout");
        Top(toggle.Rect(), 20f, -190f, Width - 60f, 50f);
        var caption = toggle.SceneObject.GetComponentInChildren<Label>(true)!;
        caption.FontSize = 28f;
        // The arrow graphics stand in for the check box.
        HideBox(toggle);
        caption.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(25f, 0f), new Vector2(-50f, 0f));
        bar._stepFoldoutToggleOn = Text(toggle.Rect(), "v", 26f, 0f, -8f, 40f, 36f).SceneObject;
        bar._stepFoldoutToggleOff = Text(toggle.Rect(), ">", 26f, 0f, -8f, 40f, 36f).SceneObject;
        toggle.IsOn = true;
        bar._stepsFoldoutToggle = toggle;
        var listHolder = UIObject.Create("Steps List", holder).Rect();
        listHolder.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(0f, -250f));
        bar._stepsListHolder = listHolder;
        bar._stepsScrollView = List(listHolder, 0f, out bar._stepsScrollViewContent);
        bar._stepEntryTemplate = StepRow();
        bar._stepEntryParentTemplate = GroupFrame("Step Group Frame");
    }

    private static RuntimeInfoTab Tab(Transform main, string name, int index, out SceneObject page)
    {
        var button = Button(main, name, 20f + index * 200f, -14f, 190f);
        var tab = button.SceneObject.AddComponent<RuntimeInfoTab>();
        tab._tabButton = button;
        var active = UIFactory.CreateImage(button.Transform, "Active", null, Accent);
        active.Rect().SetPlacement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 6f));
        tab._activeBackground = active.SceneObject;
        page = UIObject.Create(name + " Page", main);
        page.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        tab._contentObject = page;
        return tab;
    }

    // A page's holder: everything below the tabs; its depth is the top offset of every page.
    private static RectTransform Holder(Transform page)
    {
        var holder = UIObject.Create("Holder", page).Rect();
        holder.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(-20f, -84f));
        return holder;
    }

    private static ScrollRect List(RectTransform holder, float top, out RectTransform? content)
    {
        var scroll = UIFactory.CreateScrollView<TalvenScrollRect>(holder, "List");
        scroll.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(0f, -top - 30f));
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        content = scroll.Content;
        content!.SizeDelta = new Vector2(0f, 0f);
        return scroll;
    }

    private static RectTransform GroupFrame(string name)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.Rect().SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, 1f), Vector2.Zero, new Vector2(-10f, 0f));
        so.AddComponent<Image>().Color = Frame;
        return so.Rect();
    }

    private static RectTransform Row(string name, float height)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.Rect().SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, 1f), Vector2.Zero, new Vector2(-30f, height));
        return so.Rect();
    }

    private static RuntimeInfoBarStepEntry StepRow()
    {
        var rect = Row("Step Row", StepRowHeight);
        var row = rect.SceneObject.AddComponent<RuntimeInfoBarStepEntry>();
        row._rectTransform = rect;
        row._stepGroupActiveObject = Marker(rect);
        row._stepActiveObject = Marker(rect);
        (row._foldoutToggle, row._foldoutOn, row._foldoutOff) = Foldout(rect);
        row._numberText = Text(rect, "", 26f, 50f, -8f, 50f, 40f);
        row._numberText.Color = Accent;
        row._nameText = Text(rect, "", 26f, 104f, -8f, 360f, 40f);
        row._operationIcon = UIFactory.CreateImage(rect, "Operation Icon", new Vector2(32f, 32f), Dark);
        Top(row._operationIcon.Rect(), 470f, -12f, 32f, 32f);
        row._operationCountText = Text(rect, "", 22f, 506f, -10f, 50f, 36f);
        row._gotoStepButton = Button(rect, "Go", 500f, -6f, 80f);
        row._gotoStepTooltip = row._gotoStepButton.SceneObject.AddComponent<TalvenTooltipTrigger>();
        return row;
    }

    private static RuntimeInfoBarContentEntry ContentRow()
    {
        var rect = Row("Content Row", ContentRowHeight);
        var row = rect.SceneObject.AddComponent<RuntimeInfoBarContentEntry>();
        row._rectTransform = rect;
        (row._foldoutToggle, row._foldoutOn, row._foldoutOff) = Foldout(rect);
        row._nameText = Text(rect, "", 24f, 50f, -8f, 300f, 36f);
        row._stylableNameText = row._nameText.SceneObject.AddComponent<StylableText>();
        row._contentTypeModel = Badge(rect, "Model");
        row._contentTypeVideo = Badge(rect, "Video");
        row._contentTypeImage = Badge(rect, "Image");
        var icons = UIObject.Create("Icons", rect);
        Top(icons.Rect(), 430f, -8f, 150f, 36f);
        row._iconContainer = icons;
        row._animationIcon = Icon(icons.Transform, "A", 0);
        row._videoIcon = Icon(icons.Transform, "V", 1);
        row._colliderIcon = Icon(icons.Transform, "C", 2);
        row._rendererEnabledIcon = Icon(icons.Transform, "R", 3);
        row._rendererDisabledIcon = Icon(icons.Transform, "-", 3);
        return row;
    }

    private static RuntimeInfoBarEventsEntry EventRow()
    {
        var rect = Row("Event Row", 160f);
        var row = rect.SceneObject.AddComponent<RuntimeInfoBarEventsEntry>();
        row._rectTransform = rect;
        (row._foldoutToggle, row._foldoutOn, row._foldoutOff) = Foldout(rect);
        var group = UIObject.Create("Group", rect);
        Top(group.Rect(), 0f, 0f, Width - 60f, 160f);
        row._eventGroupContainer = group;
        row._eventGroupTitleText = Styled(Text(group.Rect(), "", 28f, 50f, -10f, 400f, 44f));
        var single = UIObject.Create("Event", rect);
        Top(single.Rect(), 0f, 0f, Width - 140f, 220f);
        row._eventContainer = single;
        row._eventNumberText = Styled(Text(single.Rect(), "", 30f, 0f, -10f, 50f, 44f));
        row._eventTitleText = Styled(Text(single.Rect(), "", 28f, 50f, -10f, 400f, 44f));
        row._stepTitleText = Styled(Text(single.Rect(), "", 24f, 50f, -60f, 400f, 40f));
        var on = UIFactory.CreateToggle(rect, "On", "On Toggle");
        Top(on.Rect(), 0f, -110f, 120f, 40f);
        on.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = 24f;
        on.IsOn = false;
        row._onToggle = on;
        var indicator = UIFactory.CreateImage(rect, "On Indicator", null, new Color(0.2f, 0.75f, 0.35f));
        Top(indicator.Rect(), 130f, -118f, 24f, 24f);
        row._onCanvasGroup = indicator.SceneObject.AddComponent<CanvasGroup>();
        row._gotoNextStepButton = Button(rect, "Skip", 200f, -106f, 120f);
        return row;
    }

    private static Label Styled(Label label)
    {
        label.SceneObject.AddComponent<StylableText>();
        return label;
    }

    private static SceneObject Marker(RectTransform row)
    {
        var marker = UIFactory.CreateImage(row, "Current", null, Accent);
        marker.Rect().SetPlacement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(-8f, 0f), new Vector2(6f, -8f));
        return marker.SceneObject;
    }

    private static (Toggle, SceneObject, SceneObject) Foldout(RectTransform row)
    {
        var toggle = UIFactory.CreateToggle(row, "", "Foldout");
        Top(toggle.Rect(), 4f, -8f, 40f, 40f);
        HideBox(toggle);
        var on = Text(toggle.Rect(), "v", 24f, 4f, -2f, 36f, 36f).SceneObject;
        var off = Text(toggle.Rect(), ">", 24f, 4f, -2f, 36f, 36f).SceneObject;
        toggle.IsOn = false;
        return (toggle, on, off);
    }

    // The open and closed arrows stand in for the check box; the box stays as the toggle's invisible hit area.
    private static void HideBox(Toggle toggle)
    {
        toggle.Graphic = null;
        foreach (var image in toggle.SceneObject.GetComponentsInChildren<Image>(true)) image.Color = new Color(1f, 1f, 1f, 0f);
    }

    private static SceneObject Badge(RectTransform row, string kind)
    {
        var badge = UIFactory.CreateImage(row, kind + " Badge", null, Frame);
        Top(badge.Rect(), 350f, -10f, 76f, 32f);
        var text = Text(badge.Rect(), kind, 20f, 0f, 0f, 76f, 32f);
        text.Alignment = TextAnchor.MiddleCenter;
        badge.SceneObject.SetActive(false);
        return badge.SceneObject;
    }

    private static SceneObject Icon(Transform container, string letter, int slot)
    {
        var image = UIFactory.CreateImage(container, "Icon " + letter, null, Dark);
        Top(image.Rect(), slot * 36f, 0f, 30f, 30f);
        image.SceneObject.AddComponent<StylableImage>();
        var text = Text(image.Rect(), letter, 20f, 0f, 0f, 30f, 30f);
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    private static Label Text(RectTransform parent, string text, float size, float x, float y, float width, float height)
    {
        var label = UIFactory.CreateLabel(parent, text, size);
        label.Color = Dark;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        Top(label.Rect(), x, y, width, height);
        return label;
    }

    private static Button Button(Transform parent, string text, float x, float y, float width)
    {
        var button = UIFactory.CreateButton(parent, text, text);
        button.SceneObject.GetComponent<Image>()!.Color = Frame;
        Top(button.Rect(), x, y, width, 56f);
        button.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = 26f;
        return button;
    }

    private static void Top(RectTransform rect, float x, float y, float width, float height) =>
        rect.SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, y), new Vector2(width, height));
}
