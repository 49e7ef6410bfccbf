/*
 * Builds the template of a panel that lists a model's meshes as toggle rows, all in code. Build
 * makes the root canvas, a header with title, pin and close button, a "Show all" row and an empty
 * list, then hands these parts to a ModelLayerUi component on the root. Section and ButtonTemplate
 * make two further templates, for a list section and a single row, which the panel receives by
 * reference and not as children. Toggle and Text give the check boxes and labels one common look,
 * and the two pin sprites are drawn once and shared by every panel built.
 */
using System.Numerics;
using Talven.Common.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.UI.DUZ;
using Talven.UI.Lists;
using Talven.UI.Sizing;
using Talven.UI.Tooltips;
using Talven.Xr.Interaction;

namespace Talven.Assets;

/// <summary>The model layer panel in the item's UI canvas units: a header with the model's name, then a toggle per mesh.</summary>
public static class ModelLayerUiTemplate
{
    public const string Name = "Model Layer Panel";
    /// <summary>
    /// Left-hand check boxes are placed from the right edge by an offset containing -Width, while
    /// rows are Width less the root's side padding. Width cancels out, so changing it keeps their
    /// left inset; changing the padding of 20 + 20 moves them.
    /// </summary>
    public const float Width = 720f;
    public const float RowHeight = 84f;

    private static readonly Color PanelColor = new(0.95f, 0.96f, 0.98f, 0.97f);
    /// <summary>
    /// Tints the title, the pin picture and the labels made by Text, so they change together.
    /// </summary>
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);

    public static SceneObject Build()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(Name, asTemplate: true);
        var rect = so.Rect();
        // Anchors and pivot are all the top left corner, so the panel grows downwards from a fixed
        // top edge. The height of 200 is a starting value that the size fitter below replaces.
        rect.SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(Width, 200f));
        // Its own surface: the panel stands beside the item, outside the item UI's picture.
        var layer = so.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.OwnWorldSurface = true;
        layer.SortingOrder = 2;
        layer.WorldTexturePixelsPerUnit = 1f;
        // Unpinned, it is a canvas of its own, standing in the world where it was.
        layer.RenderMode = RenderMode.WorldSpace;
        so.AddComponent<GraphicRaycaster>();
        so.AddComponent<Image>().Color = PanelColor;
        var layout = so.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 16, 20);
        layout.Spacing = 8f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Rows keep their preferred heights instead of sharing out spare space. With an empty list
        // the panel needs 16 + 80 + 8 + 70 + 8 + 0 + 20 = 202 units.
        layout.ChildForceExpandHeight = false;
        so.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var header = UIObject.Create("Header", so.Transform);
        header.AddComponent<LayoutElement>().PreferredHeight = 80f;
        var title = UIFactory.CreateLabel(header.Transform, "", 50f, "Model Name");
        title.FontStyle = FontStyle.Bold;
        title.Color = Ink;
        title.Alignment = TextAnchor.MiddleLeft;
        title.RaycastTarget = false;
        // Stretched over the header but 200 units narrower, which leaves the right end free: the
        // close button takes the last 76 units and the pin those from 100 to 164.
        title.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(-200f, 0f));
        var pin = Toggle(header.Transform, "Pin", new Vector2(-100f, 0f));
        var pinIcon = UIFactory.CreateImage(pin.Transform, "Pin Icon", null, Ink);
        pinIcon.Sprite = PinnedIcon;
        // Stretched over the 64 unit toggle less 12, so the picture is 52 units wide with a margin
        // of 6 on each side. It takes no raycasts, so the pointer reaches the toggle beneath it.
        pinIcon.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12f, -12f));
        pinIcon.RaycastTarget = false;
        var pinTooltip = pin.SceneObject.AddComponent<TalvenTooltipTrigger>();
        var close = UIFactory.CreateButton(header.Transform, "X", "Close Button");
        close.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(76f, 70f));
        close.GetComponentInChildren<Label>()!.FontSize = 42f;

        var all = UIObject.Create("Toggle All", so.Transform);
        all.AddComponent<LayoutElement>().PreferredHeight = 70f;
        // In a row of 720 - 40 = 680 units, the offset of -610 puts the box's right edge at 70 and
        // its left edge at 6. The text beside it starts at 90.
        var toggleAll = Toggle(all.Transform, "All", new Vector2(-Width + 110f, 0f));
        var allText = Text(all.Transform, "Show all", 40f);
        allText.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(-90f, 0f));

        var list = UIObject.Create("Layers", so.Transform);
        var listLayout = list.AddComponent<VerticalLayoutGroup>();
        listLayout.ChildControlWidth = true;
        listLayout.ChildControlHeight = true;
        listLayout.ChildForceExpandHeight = false;
        // The list starts empty and takes its height from the sections put into it; the root's own
        // layout then grows with it.
        list.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var panel = so.AddComponent<ModelLayerUi>();
        panel.ListContainer = list.Transform;
        panel.ModelNameText = title;
        panel.CloseButton = close;
        panel.ToggleAllToggle = toggleAll;
        panel.PinToggle = pin;
        panel.PinIconImage = pinIcon;
        panel.PinTooltipTrigger = pinTooltip;
        panel.PinnedIcon = PinnedIcon;
        panel.UnpinnedIcon = UnpinnedIcon;
        // Unpinned, the panel floats free and is grabbed and moved as a whole: by a collider over its rectangle,
        // which follows the panel's height as its rows come and go.
        panel.ObjectManipulator = so.AddComponent<ObjectManipulator>();
        // Matches the starting size of the rectangle, with a depth of 4 so that there is a volume
        // to grab.
        so.AddComponent<BoxCollider>().Size = new Vector3(Width, 200f, 4f);
        so.AddComponent<BoxColliderResize>();
        // Both templates are made anew for each panel and stay outside its hierarchy, so they
        // never appear as rows themselves.
        panel.SectionTemplate = Section();
        panel.ButtonTemplate = ButtonTemplate();
        panel.LocalPositionOffset = new Vector3(16f, 0f, -8f);
        return so;
    }

    /// <summary>A drawing pin standing upright: a round head over a needle.</summary>
    public static Sprite PinnedIcon { get; } = ViewerIconAssets.Icon("Pinned", new Color(0f, 0f, 0f, 0f),
        (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.66f, 0f, 0.16f) || MathF.Abs(x - 0.5f) < 0.04f && y > 0.18f && y < 0.52f);

    /// <summary>The pin lying on its side: the panel floats free.</summary>
    public static Sprite UnpinnedIcon { get; } = ViewerIconAssets.Icon("Unpinned", new Color(0f, 0f, 0f, 0f),
        (x, y) => ViewerIconAssets.Ring(x, y, 0.34f, 0.5f, 0f, 0.16f) || MathF.Abs(y - 0.5f) < 0.04f && x > 0.48f && x < 0.82f);

    /// <summary>
    /// The label ignores raycasts, so pointing at the text reaches whatever lies behind it, such as
    /// the row.
    /// </summary>
    private static Label Text(Transform parent, string text, float size)
    {
        var label = UIFactory.CreateLabel(parent, text, size);
        label.Color = Ink;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A check box of 40 units, right-anchored at the offset.</summary>
    private static Toggle Toggle(Transform parent, string name, Vector2 offset)
    {
        // The toggle's own caption stays empty; callers that want words beside it add a separate
        // label.
        var toggle = UIFactory.CreateToggle(parent, "", name);
        toggle.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), offset, new Vector2(64f, 64f));
        var background = toggle.TargetGraphic!.Rect();
        // The background fills the whole 64 unit square. It must be an Image, because the casts
        // here and in ButtonTemplate throw on any other graphic.
        background.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((Image)toggle.TargetGraphic!).Color = new Color(0.82f, 0.84f, 0.88f);
        return toggle;
    }

    private static SectionListEntry Section()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Layer Section", asTemplate: true);
        var layout = so.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        var fitter = so.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var section = so.AddComponent<SectionListEntry>();
        section.VerticalLayoutGroup = layout;
        section.ContentSizeFitter = fitter;
        // The section is its own child container, so rows put there fall directly under the layout
        // group and fitter above. Three rows of 84 with gaps of 6 make 264 units.
        section.ChildContainer = so.Rect();
        return section;
    }

    private static SceneObject ButtonTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Layer Button", asTemplate: true);
        so.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        so.AddComponent<Image>().Color = Color.White;
        var toggle = Toggle(so.Transform, "Layer Toggle", new Vector2(-Width + 116f, 0f));
        // Sits on the same object as the toggle's graphic, whose plain colour Toggle has already
        // set.
        var background = toggle.TargetGraphic!.SceneObject.AddComponent<StylableImage>();
        background.Color = StylableComponent.DuzColor.LightGray;
        var description = Text(so.Transform, "", 42f);
        description.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(-40f, 0f));
        // Resting on the row outlines its mesh in the space.
        var holder = so.AddComponent<OverlayButtonMeshHolder>();
        var settings = so.AddComponent<HighlightSettings>();
        settings.Outline.DepthTestMaterial = HighlightAssets.HighlightMaterial(true);
        settings.Outline.NoDepthTestMaterial = HighlightAssets.HighlightMaterial(false);
        settings.Outline.SetColor(new Color(0.25f, 0.55f, 0.95f));
        // Needs the holder, the settings and the toggle, so it comes after all three exist.
        so.AddComponent<OverlayMeshHighlighter>().SetParts(holder, settings, toggle);
        var popup = UIObject.Create("Popup Button", so.Transform);
        popup.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(64f, 64f));
        popup.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        var popupButton = popup.AddComponent<Button>();
        // Starts inactive, so it neither shows nor takes clicks until something activates it. Once
        // active it spans 16 to 80 units from the left, over most of the check box at 12 to 76.
        popup.SetActive(false);
        var button = so.AddComponent<ModelLayerButton>();
        button.Toggle = toggle;
        button.Image = (Image)toggle.TargetGraphic!;
        button.Description = description;
        button.OverlayButton = holder;
        button.ToggleBackground = background;
        button.InvisiblePopupButton = popupButton;
        // The same toggle serves as the row's check box and as its main button.
        button.MainButton = toggle;
        return so;
    }
}
