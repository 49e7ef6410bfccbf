using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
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
        var so = Template(name);
        var row = so.AddComponent<TRow>();
        row._collapsedBackgroundPanel = Background(so.Transform);
        row._selectedBackground = SelectedBackground(so.Transform);
        row._label = RowLabel(so.Transform, 8f);
        row._label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0.45f, 1f), new Vector2(0f, 1f), new Vector2(8f, 0f), new Vector2(-8f, RowHeight));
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
        var so = Template("Vector Row");
        var row = so.AddComponent<DisplayVector>();
        row._collapsedBackgroundPanel = Background(so.Transform);
        row._selectedBackground = SelectedBackground(so.Transform);
        row._label = RowLabel(so.Transform, 8f);
        row._label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0.45f, 1f), new Vector2(0f, 1f), new Vector2(8f, 0f), new Vector2(-8f, RowHeight));
        var inputs = new InputField[4];
        var sliders = new DisplayNumberValueSlider[4];
        string[] names = { "X", "Y", "Z", "W" };
        for (int i = 0; i < 4; i++)
        {
            var input = ValueInput(so.Transform, "Value " + names[i], 22f);
            input.Rect().SetPlacement(new Vector2(0.45f + 0.1375f * i, 1f), new Vector2(0.45f + 0.1375f * (i + 1), 1f), new Vector2(0f, 1f), new Vector2(2f, -2f), new Vector2(-4f, RowHeight - 4f));
            inputs[i] = input;
            var handle = UIFactory.CreateImage(input.Transform, names[i] + " Slider", new Vector2(14f, RowHeight - 10f), new Color(0.45f, 0.6f, 0.95f));
            handle.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(14f, RowHeight - 12f));
            var slider = handle.SceneObject.AddComponent<DisplayNumberValueSlider>();
            slider._numberInputField = input;
            slider._displayFieldReference = row;
            slider._optionalIcon = handle.SceneObject;
            // The row writes the whole vector; a slider writing its float into the field would break it.
            slider._setFieldReferenceValueDirectly = false;
            sliders[i] = slider;
        }
        (row._valueX, row._valueY, row._valueZ, row._valueW) = (inputs[0], inputs[1], inputs[2], inputs[3]);
        (row._xValueSlider, row._yValueSlider, row._zValueSlider, row._wValueSlider) = (sliders[0], sliders[1], sliders[2], sliders[3]);
        return row;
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
        row._label = RowLabel(header.Transform, 30f);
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

    /// <summary>Registers the line, foldable and list templates and the group template on a frame.</summary>
    public static void RegisterTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateLineTemplate());
        frame.AddTemplate(CreateSimpleLineTemplate());
        frame.AddTemplate(CreateVectorTemplate());
        frame.AddTemplate(CreateChildHolderTemplate<DisplayFoldable>("Foldable Row"));
        frame.AddTemplate(CreateChildHolderTemplate<DisplayFoldableList>("List Row"));
        frame.SetGroupInFoldableTemplate(CreateChildHolderTemplate<DisplayFoldable>("Group Row"));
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
