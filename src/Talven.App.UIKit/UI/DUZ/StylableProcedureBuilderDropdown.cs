/*
 * Restyles a whole dropdown hierarchy in one pass of ApplyStylesheet: control colours first, then
 * the labels, then the images, then their shadows. The colours come from the sheet's silver and
 * dark gray, while the font size and corner radius come from this class.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>The builder's dropdown: a fixed silver look with dark text, small corners and soft shadows.</summary>
public class StylableProcedureBuilderDropdown : StylableComponent
{
    public const DuzColor BackgroundColor = DuzColor.Silver;
    public const DuzColor TextColor = DuzColor.DarkGray;
    public const float FontSize = 48f;

    [SerializeField] private float _cornerRadius = 10f;
    [SerializeField] private bool _addShadow = true;

    /// <summary>
    /// Unlike the setters of StylablePanel, these two only store the value, so it shows after the
    /// next ApplyStylesheet.
    /// </summary>
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = value; }
    public bool AddShadow { get => _addShadow; set => _addShadow = value; }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null || Dropdown is not { } dropdown) return;
        dropdown.Colors = ControlColors.FromColor(stylesheet.SilverColor, procedureBuilder: true);
        foreach (var text in GetComponentsInChildren<Label>(true))
        {
            // A sheet without a font leaves each label its own typeface, but the size is still
            // forced to 48.
            if (stylesheet.Font is { } font) text.Font = font;
            text.FontSize = FontSize;
        }
        if (dropdown.CaptionText is { } caption) caption.Color = stylesheet.DarkGrayColor;
        var images = GetComponentsInChildren<TranslucentImage>(true);
        foreach (var image in images)
        {
            image.Translucency = false;
            image.BorderEnabled = false;
            image.CornerRadius = _cornerRadius;
            // The component's own TranslucentImage is skipped here and keeps its colour; the other
            // images take the normal colour just derived from silver.
            if (!ReferenceEquals(image, TranslucentImage)) image.Color = dropdown.Colors.NormalColor;
        }
        foreach (var image in images)
        {
            var shadow = image.GetComponent<SoftShadow>();
            if (shadow is null)
            {
                if (!_addShadow) break;
                shadow = image.SceneObject.AddComponent<SoftShadow>();
            }
            // A shadow already present is configured again, not added a second time, so repeated
            // styling does not stack components.
            BuilderLook.Shadow(shadow);
        }
    }
}
