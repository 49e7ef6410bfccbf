/*
 * Prepares a text field for the builder and watches the keyboard for its submit shortcut. Awake
 * settles which image is styled and makes sure scroll events are forwarded. ApplyStylesheet then
 * sets colours, font, shadow, text margin and corners. Each frame Update checks for the shortcut
 * and hands over to Submit, which other code can also call directly.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>The builder's text field: a fixed silver look, a text margin, and Ctrl/Cmd+Return to submit a multi-line field.</summary>
public class StylableProcedureBuilderInput : StylableComponent
{
    public const DuzColor BackgroundColor = DuzColor.Silver;
    public const DuzColor TextColor = DuzColor.DarkGray;
    public const DuzColor PlaceholderColor = DuzColor.Gray;
    public const float BuilderCornerRadius = 10f;
    public const float FontSize = 56f;

    [SerializeField] private float _horizontalTextMargin = 20f;
    [SerializeField] private TranslucentImage? _overrideImage;

    public float HorizontalTextMargin { get => _horizontalTextMargin; set => _horizontalTextMargin = value; }
    public TranslucentImage? OverrideImage { get => _overrideImage; set => _overrideImage = value; }

    protected override void Awake()
    {
        // The override must replace TranslucentImage before styling, because ApplyStylesheet reads
        // only that property for the background.
        if (_overrideImage is not null) TranslucentImage = _overrideImage;
        if (GetComponent<ForwardScrollEvents>() is null) SceneObject.AddComponent<ForwardScrollEvents>();
    }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null || InputField is not { } field) return;
        field.Colors = ControlColors.FromColor(stylesheet.SilverColor, procedureBuilder: true);
        if (field.TextComponent is { } text)
        {
            if (stylesheet.Font is { } font) text.Font = font;
            text.FontSize = FontSize;
            text.Color = stylesheet.DarkGrayColor;
        }
        if (field.Placeholder is { } placeholder) placeholder.Color = stylesheet.GrayColor;
        if (TranslucentImage is { } image)
        {
            image.Translucency = false;
            image.BorderEnabled = false;
            // An existing shadow is reused, so styling the field again does not add another.
            BuilderLook.Shadow(image.GetComponent<SoftShadow>() ?? image.SceneObject.AddComponent<SoftShadow>());
        }
        // The text area is stretched over its parent and then narrowed by twice the margin around
        // a centred pivot: a margin of 20 gives a width change of -40, which is 20 on each side.
        if (FindChildWithName("Text Area")?.Transform is RectTransform area)
            area.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f * _horizontalTextMargin, 0f));
        ApplyCornerRadius(BuilderCornerRadius);
    }

    public void Submit()
    {
        // Listeners receive the text while the field is still active; only afterwards is it
        // deactivated.
        if (InputField is not { } field) return;
        field.OnSubmit.Invoke(field.Text);
        field.DeactivateInputField();
    }

    protected override void Update()
    {
        // Only fields in which a plain Return inserts a new line need the shortcut; a field that
        // is missing or not interactable ignores it.
        if (InputField is not { } field || !field.IsInteractable() || field.LineType != InputLineType.MultiLineNewline) return;
        // Return must go down in this frame, while the modifier only has to be held, so holding
        // both keys submits once and not every frame.
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        bool modifier = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        if (enter && modifier) Submit();
    }
}
