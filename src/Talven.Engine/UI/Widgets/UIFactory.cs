using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Builds the standard controls with a plain default look, ready to use or to restyle.</summary>
public static class UIFactory
{
    /// <summary>The height of a dropdown list's item, and how far its list scrolls a wheel notch.</summary>
    public const float DropdownItemHeight = 24f;

    public static readonly Color TextColor = new(0.196f, 0.196f, 0.196f);
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.392f);
    public static readonly Color ControlColor = Color.White;
    public static readonly Color TrackColor = new(0.85f, 0.85f, 0.85f);
    public static readonly Color AccentColor = new(0.25f, 0.55f, 0.95f);

    /// <summary>A root canvas with a scaler and a raycaster.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var so = UIObject.Create(name);
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        so.AddComponent<CanvasScaler>();
        so.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A world-space canvas of a size in canvas units, scaled to a width in metres.</summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size, float widthInMetres)
    {
        var canvas = CreateCanvas(name, RenderMode.WorldSpace);
        var rt = canvas.Rect();
        rt.SizeDelta = size;
        float s = widthInMetres / size.X;
        rt.LocalScale = new Vector3(s, s, s);
        return canvas;
    }

    public static EventSystem CreateEventSystem(IUIInputSource? input = null)
    {
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        es.Input = input;
        return es;
    }

    public static Image CreatePanel(Transform parent, string name = "Panel")
    {
        var img = UIObject.Create<Image>(name, parent);
        img.Rect().Stretch();
        img.Color = PanelColor;
        return img;
    }

    public static Image CreateImage(Transform parent, string name = "Image", Vector2? size = null, Color? color = null)
    {
        var img = UIObject.Create<Image>(name, parent);
        img.Rect().SizeDelta = size ?? new Vector2(100f, 100f);
        img.Color = color ?? Color.White;
        return img;
    }

    public static Label CreateLabel(Transform parent, string text, float fontSize = 14f, string name = "Text")
    {
        var label = UIObject.Create<Label>(name, parent);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = TextColor;
        label.Rect().SizeDelta = new Vector2(160f, 30f);
        return label;
    }

    public static Button CreateButton(Transform parent, string text, string name = "Button")
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(160f, 30f);
        so.AddComponent<Image>().Color = ControlColor;
        var button = so.AddComponent<Button>();
        var label = CreateLabel(so.Transform, text);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return button;
    }

    public static Toggle CreateToggle(Transform parent, string text, string name = "Toggle")
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(160f, 20f);
        var toggle = so.AddComponent<Toggle>();
        var background = UIObject.Create<Image>("Background", so.Transform);
        background.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(10f, -10f), new Vector2(20f, 20f));
        background.Color = ControlColor;
        var check = UIObject.Create<Image>("Checkmark", background.Transform);
        check.Rect().Stretch(4f);
        check.Color = AccentColor;
        check.RaycastTarget = false;
        var label = CreateLabel(so.Transform, text, 14f, "Label");
        label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(9f, -0.5f), new Vector2(-28f, -3f));
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        toggle.IsOn = true;
        return toggle;
    }

    public static Slider CreateSlider(Transform parent, string name = "Slider") => CreateSlider<Slider>(parent, name);

    /// <summary>A slider of a derived kind with the standard track, fill and handle.</summary>
    public static T CreateSlider<T>(Transform parent, string name = "Slider") where T : Slider, new()
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(160f, 20f);
        var background = UIObject.Create<Image>("Background", so.Transform);
        background.Rect().SetPlacement(new Vector2(0f, 0.25f), new Vector2(1f, 0.75f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        background.Color = TrackColor;
        var fillArea = UIObject.Create("Fill Area", so.Transform).Rect();
        fillArea.SetPlacement(new Vector2(0f, 0.25f), new Vector2(1f, 0.75f), new Vector2(0.5f, 0.5f), new Vector2(-5f, 0f), new Vector2(-20f, 0f));
        var fill = UIObject.Create<Image>("Fill", fillArea);
        fill.Rect().SetPlacement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 0f));
        fill.Color = AccentColor;
        fill.RaycastTarget = false;
        var handleArea = UIObject.Create("Handle Slide Area", so.Transform).Rect();
        handleArea.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20f, 0f));
        var handle = UIObject.Create<Image>("Handle", handleArea);
        handle.Rect().SetPlacement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 0f));
        UseHandleSprite(handle);
        var slider = so.AddComponent<T>();
        slider.FillRect = fill.Rect();
        slider.HandleRect = handle.Rect();
        slider.TargetGraphic = handle;
        return slider;
    }

    public static Scrollbar CreateScrollbar(Transform parent, SliderDirection direction = SliderDirection.BottomToTop, string name = "Scrollbar")
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? new Vector2(20f, 160f) : new Vector2(160f, 20f);
        so.AddComponent<Image>().Color = TrackColor;
        var area = UIObject.Create("Sliding Area", so.Transform).Rect();
        area.Stretch(10f);
        area.SizeDelta = new Vector2(-20f, -20f);
        var handle = UIObject.Create<Image>("Handle", area);
        handle.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
        UseHandleSprite(handle);
        var bar = so.AddComponent<Scrollbar>();
        bar.HandleRect = handle.Rect();
        bar.Direction = direction;
        bar.TargetGraphic = handle;
        return bar;
    }

    /// <summary>The scroll view's bar beside its viewport.</summary>
    public const float ScrollbarWidth = 20f;

    /// <summary>A vertical scroll view: viewport (clipping) with a content rect anchored at its top, and a scrollbar on the right.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name = "Scroll View") => CreateScrollView<ScrollRect>(parent, name);

    /// <summary>The same scroll view with a scroll view component of a derived kind.</summary>
    public static T CreateScrollView<T>(Transform parent, string name = "Scroll View") where T : ScrollRect, new()
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(200f, 200f);
        so.AddComponent<Image>().Color = PanelColor;
        var scroll = so.AddComponent<T>();
        var viewport = UIObject.Create("Viewport", so.Transform);
        viewport.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 1f), Vector2.Zero, new Vector2(-ScrollbarWidth, 0f));
        viewport.AddComponent<RectMask2D>();
        var content = UIObject.Create("Content", viewport.Transform).Rect();
        content.SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 300f));
        var bar = CreateScrollbar(so.Transform, SliderDirection.BottomToTop, "Scrollbar Vertical");
        bar.Rect().SetPlacement(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 1f), Vector2.Zero, new Vector2(ScrollbarWidth, 0f));
        scroll.Content = content;
        scroll.Viewport = viewport.Rect();
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    // An edge keeps a white handle visible on light tracks and panels.
    private static void UseHandleSprite(Image handle)
    {
        handle.Sprite = BuiltinSprites.Handle;
        handle.Type = Image.ImageType.Sliced;
        handle.Color = ControlColor;
    }

    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string>? options = null, string name = "Dropdown") =>
        CreateDropdown<Dropdown>(parent, options, name);

    /// <summary>A dropdown of the given kind with its caption, arrow and list template.</summary>
    public static T CreateDropdown<T>(Transform parent, IEnumerable<string>? options = null, string name = "Dropdown") where T : Dropdown, new()
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(160f, 30f);
        so.AddComponent<Image>().Color = ControlColor;
        var dropdown = so.AddComponent<T>();
        var caption = CreateLabel(so.Transform, "", 14f, "Label");
        caption.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-7.5f, -0.5f), new Vector2(-35f, -13f));
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RaycastTarget = false;
        var arrow = UIObject.Create<Image>("Arrow", so.Transform);
        arrow.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-15f, 0f), new Vector2(12f, 12f));
        arrow.Sprite = BuiltinSprites.DropdownArrow;
        arrow.Color = TextColor;
        arrow.RaycastTarget = false;

        var template = UIObject.Create("Template", so.Transform);
        template.Rect().SetPlacement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(0f, 150f));
        template.AddComponent<Image>().Color = ControlColor;
        var scroll = template.AddComponent<ScrollRect>();
        var viewport = UIObject.Create("Viewport", template.Transform);
        viewport.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        viewport.AddComponent<RectMask2D>();
        var content = UIObject.Create("Content", viewport.Transform).Rect();
        content.SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 28f));
        scroll.Content = content;
        scroll.Viewport = viewport.Rect();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollRect.MovementTypeKind.Clamped;
        // A wheel notch moves the list by one item.
        scroll.ScrollSensitivity = DropdownItemHeight;

        var item = UIObject.Create("Item", content);
        item.Rect().SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, DropdownItemHeight));
        var itemBackground = UIObject.Create<Image>("Item Background", item.Transform);
        itemBackground.Rect().Stretch();
        itemBackground.Color = ControlColor;
        var itemCheck = UIObject.Create<Image>("Item Checkmark", item.Transform);
        itemCheck.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10f, 0f), new Vector2(10f, 10f));
        itemCheck.Color = AccentColor;
        itemCheck.RaycastTarget = false;
        var itemLabel = CreateLabel(item.Transform, "Option", 14f, "Item Label");
        itemLabel.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(5f, -0.5f), new Vector2(-30f, -3f));
        itemLabel.Alignment = TextAnchor.MiddleLeft;
        itemLabel.RaycastTarget = false;
        var itemToggle = item.AddComponent<Toggle>();
        itemToggle.TargetGraphic = itemBackground;
        itemToggle.Graphic = itemCheck;
        itemToggle.IsOn = true;
        var di = item.AddComponent<DropdownItem>();
        di.Text = itemLabel;
        di.Toggle = itemToggle;
        template.SetActive(false);

        dropdown.Template = template.Rect();
        dropdown.TargetGraphic = so.GetComponent<Image>();
        dropdown.CaptionText = caption;
        if (options is not null) dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField CreateInputField(Transform parent, string placeholder = "Enter text...", string name = "InputField")
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(160f, 30f);
        so.AddComponent<Image>().Color = ControlColor;
        var field = so.AddComponent<InputField>();
        // A line longer than the field scrolls inside it; what lies outside is clipped.
        so.AddComponent<RectMask2D>();
        var ph = CreateLabel(so.Transform, placeholder, 14f, "Placeholder");
        ph.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, -0.5f), new Vector2(-20f, -13f));
        // Fainter than typed text, yet at 4.5:1 on the white field.
        ph.Color = new Color(TextColor.R, TextColor.G, TextColor.B, 0.75f);
        ph.RaycastTarget = false;
        ph.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var text = CreateLabel(so.Transform, "", 14f, "Text");
        text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, -0.5f), new Vector2(-20f, -13f));
        text.RaycastTarget = false;
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.TargetGraphic = so.GetComponent<Image>();
        return field;
    }
}
