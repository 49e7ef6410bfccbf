using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.UI;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>The inspector's row templates: a line for plain values and foldables for objects and lists.</summary>
public static class InspectorRowAssets
{
    public const float RowHeight = 30f;
    public const float Indent = 18f;
    public const float FontSize = 16f;

    /// <summary>The base row: a background and a label; it shows any value.</summary>
    public static DisplayBase CreateLineTemplate()
    {
        var so = Template("Line Row");
        var row = so.AddComponent<DisplayBase>();
        row._collapsedBackgroundPanel = Background(so.Transform);
        row._selectedBackground = SelectedBackground(so.Transform);
        row._label = RowLabel(so.Transform, 8f);
        AddNullToggle(row, so.Transform);
        return row;
    }

    /// <summary>
    /// The line of a simple value: label left, the value input right with a drag slider before it, and a read-only
    /// text in the input's place. The slider sets no value of its own: the row records the drag.
    /// </summary>
    public static DisplaySimpleLine CreateSimpleLineTemplate() => CreateSimpleLineTemplate<DisplaySimpleLine>("Simple Line Row");

    /// <summary>The simple line's layout for a row type of its kind.</summary>
    public static TRow CreateSimpleLineTemplate<TRow>(string name) where TRow : DisplaySimpleLine, new()
    {
        var row = LabelledRow<TRow>(name);
        var so = row.SceneObject;
        var input = ValueInput(so.Transform, "Value Input", 0f);
        input.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -2f), new Vector2(-8f, RowHeight - 4f));
        row._valueInput = input;
        var readOnly = UIFactory.CreateLabel(so.Transform, "", FontSize, "Read Only Value");
        readOnly.Alignment = TextAnchor.MiddleLeft;
        readOnly.RaycastTarget = false;
        readOnly.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(-8f, RowHeight));
        readOnly.SceneObject.SetActive(false);
        row._readonlyDisplay = readOnly;
        var handle = UIFactory.CreateImage(so.Transform, "Value Slider", new Vector2(18f, RowHeight - 10f), new Color(0.45f, 0.6f, 0.95f));
        handle.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(-6f, -5f), new Vector2(18f, RowHeight - 10f));
        var slider = handle.SceneObject.AddComponent<DisplayNumberValueSlider>();
        slider._numberInputField = input;
        slider._displayFieldReference = row;
        slider._optionalIcon = handle.SceneObject;
        slider._setFieldReferenceValueDirectly = false;
        slider._cursorTexture = CursorAssets.HorizontalDragArrow();
        slider._cursorIconOffset = CursorAssets.DragHotSpot;
        row._valueSlider = slider;
        row._autoSelectField = true;
        return row;
    }

    /// <summary>
    /// The row of a vector: label left and four number inputs right, each with a drag handle at its left edge; the
    /// row hides the inputs a vector does not have and shares the width among the rest.
    /// </summary>
    public static DisplayVector CreateVectorTemplate()
    {
        var row = LabelledRow<DisplayVector>("Vector Row");
        var inputs = new InputField[4];
        var sliders = new DisplayNumberValueSlider[4];
        string[] names = { "X", "Y", "Z", "W" };
        for (int i = 0; i < 4; i++)
            (inputs[i], sliders[i]) = ComponentInput(row, names[i], 0.45f + 0.1375f * i, 0.45f + 0.1375f * (i + 1), 0f);
        (row._valueX, row._valueY, row._valueZ, row._valueW) = (inputs[0], inputs[1], inputs[2], inputs[3]);
        (row._xValueSlider, row._yValueSlider, row._zValueSlider, row._wValueSlider) = (sliders[0], sliders[1], sliders[2], sliders[3]);
        return row;
    }

    /// <summary>A labelled row of the assets' look: background, selection mark and a label over the left share.</summary>
    private static T LabelledRow<T>(string name, float labelShare = 0.45f) where T : DisplayBase, new()
    {
        var so = Template(name);
        var row = so.AddComponent<T>();
        row._collapsedBackgroundPanel = Background(so.Transform);
        row._selectedBackground = SelectedBackground(so.Transform);
        row._label = RowLabel(so.Transform, 8f);
        row._label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(labelShare, 1f), new Vector2(0f, 1f), new Vector2(8f, 0f), new Vector2(-8f, RowHeight));
        AddNullToggle(row, so.Transform);
        return row;
    }

    public const float NullToggleSize = 18f;

    /// <summary>
    /// The null toggle at the row's left edge: on, the field has a value; off, it is null. The row shows it only for
    /// an optional value, and the label steps aside while it does.
    /// </summary>
    internal static Toggle AddNullToggle(DisplayBase row, Transform parent)
    {
        var toggle = NullToggle(parent, new Vector2(6f, -(RowHeight - NullToggleSize) / 2f));
        if (row._label is { } label)
        {
            var offset = toggle.SceneObject.AddComponent<LabelIconOffset>();
            offset._label = label.Rect();
            offset._offPosition = label.Rect().OffsetMin;
            offset._onPosition = offset._offPosition + new Vector2(NullToggleSize + 8f, 0f);
        }
        row._nullToggle = toggle;
        return toggle;
    }

    // Hidden until the row asks for it, so that a row without an optional value keeps its label in place.
    private static Toggle NullToggle(Transform parent, Vector2 topLeft)
    {
        var toggle = UIFactory.CreateToggle(parent, "", "Null Toggle");
        toggle.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, new Vector2(NullToggleSize, NullToggleSize));
        foreach (var child in toggle.Transform.Children)
        {
            // Darker than the factory's box, which would vanish on the row's white.
            if (child.SceneObject.Name == "Background" && child.SceneObject.GetComponent<Image>() is { } box)
            {
                box.Rect().Stretch();
                box.Color = new Color(0.7f, 0.73f, 0.8f);
            }
            else if (child.SceneObject.Name == "Label") child.SceneObject.SetActive(false);
        }
        toggle.SceneObject.SetActive(false);
        return toggle;
    }

    /// <summary>The row of a bool: the check box where the value goes and the state's text beside it.</summary>
    public static DisplayBool CreateBoolTemplate()
    {
        var row = LabelledRow<DisplayBool>("Bool Row");
        var toggle = UIFactory.CreateToggle(row.Transform, "", "Bool Toggle");
        toggle.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(0f, -5f), new Vector2(20f, 20f));
        row._boolToggle = toggle;
        var text = UIFactory.CreateLabel(row.Transform, "", FontSize, "Bool Text");
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(28f, 0f), new Vector2(-36f, RowHeight));
        row._boolText = text;
        return row;
    }

    /// <summary>The row of an enumeration: a dropdown of its values over the value share.</summary>
    public static DisplayEnum CreateEnumTemplate()
    {
        var row = LabelledRow<DisplayEnum>("Enum Row");
        row._dropdown = EnumDropdown(row.Transform);
        return row;
    }

    private static Dropdown EnumDropdown(Transform row) => RowDropdown(row, "Enum Dropdown");

    /// <summary>A dropdown over the right half of a row, its texts in the row's font.</summary>
    internal static Dropdown RowDropdown(Transform row, string name)
    {
        var dropdown = UIFactory.CreateDropdown(row, null, name);
        dropdown.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -2f), new Vector2(-8f, RowHeight - 4f));
        foreach (var text in dropdown.SceneObject.GetComponentsInChildren<Label>(true)) text.FontSize = FontSize;
        // The factory's caption is a line of its own small font high: the row's larger one gets the dropdown's whole height.
        dropdown.CaptionText?.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-7.5f, 0f), new Vector2(-35f, 0f));
        return dropdown;
    }

    /// <summary>
    /// The row of a colour: four 0-255 inputs and, at the right end, a swatch of the colour whose button opens the
    /// picker window.
    /// </summary>
    public static DisplayColor CreateColorTemplate()
    {
        var row = LabelledRow<DisplayColor>("Color Row");
        string[] names = { "R", "G", "B", "A" };
        var inputs = new InputField[4];
        for (int i = 0; i < 4; i++)
        {
            var input = ValueInput(row.Transform, "Value " + names[i], 0f);
            input.ContentType = InputContentType.IntegerNumber;
            float left = 0.45f + 0.12f * i;
            input.Rect().SetPlacement(new Vector2(left, 1f), new Vector2(left + 0.12f, 1f), new Vector2(0f, 1f), new Vector2(2f, -2f), new Vector2(-4f, RowHeight - 4f));
            inputs[i] = input;
        }
        (row._valueR, row._valueG, row._valueB, row._valueA) = (inputs[0], inputs[1], inputs[2], inputs[3]);
        var swatch = UIFactory.CreateImage(row.Transform, "Color Preview", new Vector2(RowHeight - 6f, RowHeight - 6f), Color.White);
        swatch.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -3f), new Vector2(44f, RowHeight - 6f));
        var button = UIFactory.CreateButton(swatch.Transform, "", "Color Picker Button");
        button.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12f, 12f));
        var picker = swatch.SceneObject.AddComponent<DisplayColorPicker>();
        picker._colorPreviewButton = button;
        picker._colorPreviewImage = swatch;
        picker._colorPickerTemplate = ColorPickerWindow.Value;
        row._colorPicker = picker;
        return row;
    }

    // One picker window template serves all colour rows; each row's picker makes its own instance of it.
    private static readonly Lazy<SceneObject> ColorPickerWindow = new(CreateColorPickerWindowTemplate);

    /// <summary>The avatar editor's wheel window on a canvas of its own, with a hex input under the wheel.</summary>
    public static SceneObject CreateColorPickerWindowTemplate()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Inspector Colour Picker", asTemplate: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 29000;
        root.AddComponent<GraphicRaycaster>();
        var window = AvatarEditorAssets.ColorPickerTemplate();
        window.Transform.SetParent(root.Transform, false);
        var panel = window.Transform.Children.First(c => c.SceneObject.Name == "Window");
        var hex = ValueInput(panel, "Hex Input", 0f);
        hex.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(200f, RowHeight));
        return root;
    }

    /// <summary>
    /// The row of a box: the label and the centre's three inputs on the first line, the extents' three on the
    /// second, each line captioned; every input has its drag handle.
    /// </summary>
    public static DisplayBounds CreateBoundsTemplate()
    {
        var row = LabelledRow<DisplayBounds>("Bounds Row", 0.3f);
        var so = row.SceneObject;
        so.Rect().SizeDelta = new Vector2(600f, RowHeight * 2f);
        var inputs = new InputField[6];
        var sliders = new DisplayNumberValueSlider[6];
        string[] lines = { "Center", "Extents" };
        string[] axes = { "X", "Y", "Z" };
        for (int line = 0; line < 2; line++)
        {
            var caption = UIFactory.CreateLabel(so.Transform, lines[line], FontSize, lines[line] + " Caption");
            caption.RaycastTarget = false;
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.Rect().SetPlacement(new Vector2(0.3f, 1f), new Vector2(0.45f, 1f), new Vector2(0f, 1f), new Vector2(0f, -RowHeight * line), new Vector2(0f, RowHeight));
            for (int axis = 0; axis < 3; axis++)
            {
                float left = 0.45f + 0.1833f * axis;
                (inputs[line * 3 + axis], sliders[line * 3 + axis]) = ComponentInput(row, lines[line] + " " + axes[axis], left, left + 0.1833f, -RowHeight * line);
            }
        }
        (row._valueCenterX, row._valueCenterY, row._valueCenterZ) = (inputs[0], inputs[1], inputs[2]);
        (row._valueExtentsX, row._valueExtentsY, row._valueExtentsZ) = (inputs[3], inputs[4], inputs[5]);
        (row._valueCenterSliderX, row._valueCenterSlidery, row._valueCenterSliderZ) = (sliders[0], sliders[1], sliders[2]);
        (row._valueExtendsSliderX, row._valueExtendsSlidery, row._valueExtendsSliderZ) = (sliders[3], sliders[4], sliders[5]);
        return row;
    }

    /// <summary>
    /// One number input of a multi-component row, between two horizontal anchors, with a drag handle at its left
    /// edge. The row writes the whole value; a slider writing its float into the field would break it.
    /// </summary>
    private static (InputField Input, DisplayNumberValueSlider Slider) ComponentInput(DisplayBase row, string name, float left, float right, float top)
    {
        var input = ValueInput(row.Transform, "Value " + name, 22f);
        input.Rect().SetPlacement(new Vector2(left, 1f), new Vector2(right, 1f), new Vector2(0f, 1f), new Vector2(2f, top - 2f), new Vector2(-4f, RowHeight - 4f));
        var handle = UIFactory.CreateImage(input.Transform, name + " Slider", new Vector2(14f, RowHeight - 10f), new Color(0.45f, 0.6f, 0.95f));
        handle.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(14f, RowHeight - 12f));
        var slider = handle.SceneObject.AddComponent<DisplayNumberValueSlider>();
        slider._numberInputField = input;
        slider._displayFieldReference = row;
        slider._optionalIcon = handle.SceneObject;
        slider._setFieldReferenceValueDirectly = false;
        slider._cursorTexture = CursorAssets.HorizontalDragArrow();
        slider._cursorIconOffset = CursorAssets.DragHotSpot;
        return (input, slider);
    }

    /// <summary>A child-holder row: a header with an expand toggle and label, and an indented child area below it.</summary>
    public static T CreateChildHolderTemplate<T>(string name) where T : DisplayChildHolder, new()
    {
        var so = Template(name);
        var row = so.AddComponent<T>();
        var header = UIObject.Create("Header", so.Transform);
        ((RectTransform)header.Transform).SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));
        // Only its height matters: a collapsed row is its header.
        var collapsed = UIObject.Create("Collapsed", so.Transform);
        ((RectTransform)collapsed.Transform).SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));
        row._collapsedVersion = collapsed;
        row._collapsedBackgroundPanel = Background(so.Transform);
        var toggle = UIFactory.CreateToggle(header.Transform, "", "Expand Toggle");
        toggle.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -5f), new Vector2(20f, 20f));
        row._expandToggle = toggle;
        // In the expand toggle's place: a null value has nothing to expand.
        row._nullToggle = NullToggle(header.Transform, new Vector2(5f, -(RowHeight - NullToggleSize) / 2f));
        row._label = RowLabel(header.Transform, 30f);
        // A click on the header, its name included, folds the row as its toggle does.
        row._expandCollapseClickArea = (RectTransform)header.Transform;
        var area = UIObject.Create("Children", so.Transform);
        var areaRect = (RectTransform)area.Transform;
        areaRect.SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        areaRect.OffsetMin = new Vector2(Indent, 0f);
        areaRect.OffsetMax = new Vector2(0f, -RowHeight);
        row._childArea = areaRect;
        row._childOffset = RowHeight;
        row._displayElementMargin = 0f;
        return row;
    }

    /// <summary>The gap where a dragged row would drop: a thin accent bar across the row.</summary>
    public static DragTargetPlaceHolder CreateDragPlaceHolderTemplate()
    {
        var so = Template("Drop Place Holder");
        var row = so.AddComponent<DragTargetPlaceHolder>();
        var bar = UIFactory.CreateImage(so.Transform, "Drop Mark", null, new Color(0.3f, 0.5f, 0.95f));
        bar.RaycastTarget = false;
        bar.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-16f, 4f));
        return row;
    }

    /// <summary>The right-click menu: a panel that fits its entries, each a text on a button, stacked from the top.</summary>
    public static ContextMenu CreateContextMenuTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Context Menu", asTemplate: true);
        so.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(160f, RowHeight));
        var background = so.AddComponent<Image>();
        background.Color = new Color(0.97f, 0.97f, 0.98f);
        var shadow = so.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.3f);
        shadow.OffsetDistance = 3f;
        var menu = so.AddComponent<ContextMenu>();
        (menu.TopPadding, menu.BottomPadding) = (4f, 4f);
        var content = UIObject.Create("Content", so.Transform);
        content.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        content.AddComponent<SelfResizer>();
        menu.contentRect = content.Rect();

        var item = SceneObject.CreateWithTransform<RectTransform>("Context Menu Item", asTemplate: true);
        item.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(160f, RowHeight));
        var entry = item.AddComponent<ContextMenuItem>();
        var button = UIFactory.CreateButton(item.Transform, "", "Item Button");
        button.SceneObject.GetComponent<Image>()!.Color = new Color(0.97f, 0.97f, 0.98f);
        var buttonResizer = button.SceneObject.AddComponent<SelfResizer>();
        (buttonResizer.LeftPadding, buttonResizer.RightPadding, buttonResizer.TopPadding, buttonResizer.BottomPadding) = (16f, 24f, 5f, 5f);
        var text = button.SceneObject.GetComponentInChildren<Label>()!;
        text.FontSize = FontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = new Color(0.1f, 0.1f, 0.12f);
        (entry.ItemText, entry.ItemButton) = (text, button);
        menu.itemTemplate = entry;
        return menu;
    }

    /// <summary>The last-resort row: its label and, over the value share, what type it cannot show.</summary>
    public static DisplayErrorType CreateErrorTypeTemplate()
    {
        var row = LabelledRow<DisplayErrorType>("Error Type Row");
        row.SceneObject.Rect().SizeDelta = new Vector2(600f, RowHeight * 1.6f);
        var text = UIFactory.CreateLabel(row.Transform, "", FontSize * 0.85f, "Error String");
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = new Color(0.75f, 0.2f, 0.15f);
        text.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(-8f, 0f));
        row._errorString = text;
        return row;
    }

    /// <summary>The dropdown of an event group's preview setting; its sets refresh the scene's preview.</summary>
    public static DisplayEventGroupSimulateSetting CreateSimulateSettingTemplate() => CreateSimulateSettingTemplate<DisplayEventGroupSimulateSetting>();

    public static T CreateSimulateSettingTemplate<T>() where T : DisplayEventGroupSimulateSetting, new()
    {
        var row = LabelledRow<T>("Simulate Setting Row");
        row._limitedToType = nameof(Talven.Common.Procedures.EventGroup.EditorSimulateSettings);
        row._dropdown = EnumDropdown(row.Transform);
        return row;
    }

    /// <summary>The thumbnail's place at the top of a foldable's children.</summary>
    public static DisplayThumbnail CreateThumbnailTemplate()
    {
        const float height = 180f;
        var so = Template("Thumbnail Row");
        so.Rect().SizeDelta = new Vector2(600f, height);
        var row = so.AddComponent<DisplayThumbnail>();
        var card = UIFactory.CreateButton(so.Transform, "", "Thumbnail Card");
        // The card keeps the picture's 667 x 375 shape, 160 high.
        card.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -10f), new Vector2(284f, 160f));
        card.SceneObject.GetComponent<Image>()!.Color = new Color(0.8f, 0.83f, 0.88f);
        row._thumbnailCardButton = card;
        var picture = UIFactory.CreateImage(card.Transform, "Thumbnail Image", null, Color.White);
        picture.RaycastTarget = false;
        picture.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        row._thumbnailImage = picture;
        var fitter = picture.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.AspectRatio = 667f / 375f;
        row._thumbnailAspectRatioFitter = fitter;
        row._thumbnailCameraIcon = CardSign(card.Transform, "Camera Sign", "Camera", ThumbnailSigns.Camera);
        row._thumbnailPlusButton = CardSign(card.Transform, "Plus Sign", "Capture", ThumbnailSigns.Plus);
        return row;
    }

    // A sign in the middle of the card with its word under it.
    private static SceneObject CardSign(Transform card, string name, string word, Sprite sprite)
    {
        var sign = UIObject.Create(name, card);
        ((RectTransform)sign.Transform).SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var icon = UIFactory.CreateImage(sign.Transform, "Icon", new Vector2(64f, 64f), new Color(0.3f, 0.35f, 0.45f));
        icon.Sprite = sprite;
        icon.RaycastTarget = false;
        icon.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(64f, 64f));
        var text = UIFactory.CreateLabel(sign.Transform, word, FontSize, "Word");
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -36f), new Vector2(200f, 24f));
        sign.SetActive(false);
        return sign;
    }

    /// <summary>The procedure's own foldable: its picture is the first of its rows.</summary>
    public static DisplayMisc CreateProcedureTemplate()
    {
        var row = CreateChildHolderTemplate<DisplayMisc>("Procedure Row");
        row._limitedToType = typeof(Talven.Common.Procedures.Procedure).FullName!;
        return row;
    }

    /// <summary>A list's foldable: the header's add button at its right end, or the dropdown of types to add in its place.</summary>
    public static DisplayFoldableList CreateListTemplate() => CreateListTemplate<DisplayFoldableList>("List Row");

    public static T CreateListTemplate<T>(string name) where T : DisplayFoldableList, new()
    {
        var row = CreateChildHolderTemplate<T>(name);
        var header = row.Transform.Children.First(c => c.SceneObject.Name == "Header");
        var add = UIFactory.CreateButton(header, "+", "Add Button");
        add.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -3f), new Vector2(110f, RowHeight - 6f));
        foreach (var text in add.SceneObject.GetComponentsInChildren<Label>(true)) text.FontSize = FontSize;
        row._addNewElementButton = add;
        var choose = UIFactory.CreateDropdown(header, null, "Add Dropdown");
        choose.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -3f), new Vector2(200f, RowHeight - 6f));
        foreach (var text in choose.SceneObject.GetComponentsInChildren<Label>(true)) text.FontSize = FontSize;
        row._chooseNewElementDropdown = choose;
        return row;
    }

    /// <summary>The show-more and show-less buttons of an object's advanced fields.</summary>
    public static AdvancedToggle CreateAdvancedToggleTemplate()
    {
        var so = Template("Advanced Toggle");
        var row = so.AddComponent<AdvancedToggle>();
        row._showMoreButton = SmallButton(so.Transform, "Show more");
        row._showLessButton = SmallButton(so.Transform, "Show less");
        return row;
    }

    private static Button SmallButton(Transform parent, string text)
    {
        var button = UIFactory.CreateButton(parent, text, text);
        button.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -3f), new Vector2(140f, RowHeight - 6f));
        foreach (var label in button.SceneObject.GetComponentsInChildren<Label>(true)) label.FontSize = FontSize * 0.9f;
        return button;
    }

    /// <summary>A foldable variant limited to a type (a full name takes its subclasses too), with an icon before its title.</summary>
    public static T CreateFoldableVariantTemplate<T>(string name, string limitedToType) where T : DisplayFoldable, new()
    {
        var row = CreateChildHolderTemplate<T>(name);
        row._limitedToType = limitedToType;
        var header = row.Transform.Children.First(c => c.SceneObject.Name == "Header");
        var icon = UIFactory.CreateImage(header, "Icon", new Vector2(18f, 18f), Color.White);
        icon.RaycastTarget = false;
        icon.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28f, -6f), new Vector2(18f, 18f));
        icon.SceneObject.SetActive(false);
        row._icon = icon;
        row._label!.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(52f, 0f), new Vector2(-60f, RowHeight));
        return row;
    }

    /// <summary>A step's foldable: icon with the count of further operations, play and add-before/after buttons at the right.</summary>
    public static DisplayFoldableStep CreateStepTemplate()
    {
        var row = CreateFoldableVariantTemplate<DisplayFoldableStep>("Step Row", "Step");
        var header = row.Transform.Children.First(c => c.SceneObject.Name == "Header");
        var superscript = UIFactory.CreateLabel(header, "", FontSize * 0.7f, "Icon Superscript");
        superscript.RaycastTarget = false;
        superscript.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(42f, 0f), new Vector2(24f, 14f));
        superscript.SceneObject.SetActive(false);
        row._iconSuperscript = superscript;
        string[] names = { "Play", "+ Before", "+ After" };
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            var button = UIFactory.CreateButton(header, names[i], names[i] + " Button");
            button.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f - 84f * (2 - i), -3f), new Vector2(80f, RowHeight - 6f));
            foreach (var label in button.SceneObject.GetComponentsInChildren<Label>(true)) label.FontSize = FontSize * 0.85f;
            buttons[i] = button;
        }
        (row._playFromStepButton, row._addElementBeforeButton, row._addElementAfterButton) = (buttons[0], buttons[1], buttons[2]);
        return row;
    }

    /// <summary>
    /// The stand-in of a guidance option that does not apply to the operation or action holding it (or of the whole
    /// settings when none applies): a row of no height, so that nothing is offered that would change nothing.
    /// </summary>
    public static T CreateOffForGuidanceTemplate<T>(string name, string fieldPrefix) where T : DisplayBase, new()
    {
        var so = Template(name);
        so.Rect().SizeDelta = new Vector2(600f, 0f);
        var row = so.AddComponent<T>();
        row._fieldPrefixes.Add(fieldPrefix);
        row._displayElementMargin = 0f;
        return row;
    }

    // An item's own overrides; the procedure's levels above them offer every option.
    private const string ItemGuidance = nameof(Talven.Common.Procedures.OperationActionBase.GuidanceOverrideSettings);

    /// <summary>Registers the line, foldable and list templates and the group template on a frame.</summary>
    public static void RegisterTemplates(JsonWindowFrame frame)
    {
        // First, so that it is reached only when no other row takes the type.
        frame.AddTemplate(CreateErrorTypeTemplate());
        frame.AddTemplate(CreateLineTemplate());
        frame.AddTemplate(CreateSimpleLineTemplate());
        frame.AddTemplate(CreateVectorTemplate());
        frame.AddTemplate(CreateBoundsTemplate());
        frame.AddTemplate(CreateBoolTemplate());
        frame.AddTemplate(CreateEnumTemplate());
        frame.AddTemplate(CreateSimulateSettingTemplate());
        frame.AddTemplate(CreateColorTemplate());
        frame.AddTemplate(CreateDragPlaceHolderTemplate());
        frame.AddTemplate(CreateChildHolderTemplate<DisplayFoldable>("Foldable Row"));
        frame.AddTemplate(CreateProcedureTemplate());
        frame.AddTemplate(CreateFoldableVariantTemplate<DisplayFoldableAction>("Action Row", "Talven.Common.Procedures.ConfigurationAction"));
        frame.AddTemplate(CreateFoldableVariantTemplate<DisplayFoldableOperation>("Operation Row", "Talven.Common.Procedures.Operation"));
        frame.AddTemplate(CreateFoldableVariantTemplate<DisplayFoldableEventStep>("Event Step Row", "EventStep"));
        frame.AddTemplate(CreateStepTemplate());
        frame.AddTemplate(CreateListTemplate());
        frame.AddTemplate(CreateAdvancedToggleTemplate());
        // After the bool and foldable rows, which they stand in for.
        frame.AddTemplate(CreateOffForGuidanceTemplate<DisplayOffForGuidanceBool>("Off For Guidance Bool Row",
            ItemGuidance + "." + nameof(Talven.Xr.Interaction.HighlightOverrideSettings) + ".*"));
        frame.AddTemplate(CreateOffForGuidanceTemplate<DisplayOffForGuidanceList>("Off For Guidance List Row", ItemGuidance));
        // It takes only its marker type, after the foldables that take any.
        frame.AddTemplate(CreateThumbnailTemplate());
        frame.SetGroupInFoldableTemplate(CreateChildHolderTemplate<DisplayGroupInFoldable>("Group Row"));
    }

    /// <summary>
    /// A foldable row's editable title: an input over its header in place of its label, from past the fold arrow to
    /// <paramref name="rightInset"/> before the header's end (room for the header's buttons).
    /// </summary>
    public static LabelInputField CreateTitleInput(DisplayFoldable row, float rightInset, float left = 30f)
    {
        var input = ValueInput(row.Transform.Find("Header")!, "Title Input", 0f);
        input.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.6f);
        input.SceneObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(left, -3f), new Vector2(-rightInset - left + 30f, RowHeight - 6f));
        var title = input.SceneObject.AddComponent<LabelInputField>();
        title._inputField = input;
        title._placeholder = input.Placeholder as Label;
        row._labelInputField = title;
        row._label!.SceneObject.SetActive(false);
        return title;
    }

    /// <summary>A number or text input; its text starts <paramref name="textLeft"/> in, past a drag handle.</summary>
    internal static InputField ValueInput(Transform parent, string name, float textLeft)
    {
        var input = UIFactory.CreateInputField(parent, "", name);
        input.SceneObject.GetComponent<Image>()!.Color = new Color(0.86f, 0.88f, 0.92f);
        // The factory's text box is sized for its own 30-unit field: in a row it takes the whole field less a margin.
        foreach (var text in input.SceneObject.GetComponentsInChildren<Label>(true))
        {
            text.FontSize = FontSize;
            text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(textLeft * 0.5f, 0f), new Vector2(-12f - textLeft, 0f));
            text.Alignment = TextAnchor.MiddleLeft;
        }
        return input;
    }

    private static SceneObject Template(string name)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.Rect().SizeDelta = new Vector2(600f, RowHeight);
        return so;
    }

    /// <summary>Gives a row the common background, selection mark and label.</summary>
    internal static void DecorateRow(DisplayBase row, Transform transform)
    {
        row._collapsedBackgroundPanel = Background(transform);
        row._selectedBackground = SelectedBackground(transform);
        row._label = RowLabel(transform, 8f);
    }

    private static StylablePanel Background(Transform parent)
    {
        var image = UIObject.Create<TranslucentImage>("Background", parent);
        image.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        image.Transform.SetAsFirstSibling();
        var panel = image.SceneObject.AddComponent<StylablePanel>();
        panel.EnableTranslucency = false;
        // The row's area: a press selects (a right press also opens its menu), the pointer over it hovers, a click
        // expands, and a list element's row is dragged by it.
        image.SceneObject.AddComponent<DisplaySelectHandle>();
        image.SceneObject.AddComponent<DisplayDragHandle>();
        image.SceneObject.AddComponent<DisplayHoverHandle>();
        image.SceneObject.AddComponent<DisplayClickHandle>();
        return panel;
    }

    /// <summary>The selected (blue) or hovered mark: a bar at the row's left edge, so that the row's texts stay readable.</summary>
    private static StylableImage SelectedBackground(Transform parent)
    {
        var graphic = UIObject.Create<Image>("Selected Background", parent);
        graphic.RaycastTarget = false;
        var image = graphic.SceneObject.AddComponent<StylableImage>();
        image.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(5f, -2f));
        image.Transform.SetSiblingIndex(1);
        image.SceneObject.SetActive(false);
        return image;
    }

    private static Label RowLabel(Transform parent, float left)
    {
        var label = UIFactory.CreateLabel(parent, "", FontSize, "Label");
        label.RaycastTarget = false;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(left, 0f), new Vector2(-left - 8f, RowHeight));
        return label;
    }
}
