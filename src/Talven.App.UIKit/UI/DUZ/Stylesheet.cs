/*
 * Holds the values that the stylable components read when they style themselves; it has no logic
 * of its own beyond its text form. StylesheetManager picks one instance, which is then shared, so
 * code that needs a variation of a record must copy it first. Changing a field does not notify
 * anyone: a component shows the new value when it is next styled.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>One platform's look: colour slots, button themes, sizes, the font and the translucency settings.</summary>
public class Stylesheet
{
    public string Name = "Stylesheet";
    /// <summary>
    /// The manager's fallback search looks for Screenspace here. Its normal choice goes by which of
    /// its own fields holds the sheet, not by this value.
    /// </summary>
    public StylesheetTarget Target = StylesheetTarget.Screenspace;

    public Color WhiteColor = new(1f, 1f, 1f, 1f);
    public Color BlackColor = new(0f, 0f, 0f, 1f);
    public Color SilverColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color LightGrayColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color GrayColor = new(0.584f, 0.584f, 0.584f, 1f);
    public Color DarkGrayColor = new(0.38f, 0.376f, 0.376f, 1f);
    public Color BlueColor = new(0.039f, 0.118f, 0.98f, 1f);
    public Color RedColor = new(0.94f, 0.3f, 0.18f, 1f);
    /// <summary>
    /// Starts equal to SilverColor but is a separate slot, so changing one leaves the other as it
    /// was.
    /// </summary>
    public Color LighterGrayColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color CorrectGreen = new(0.05098039f, 0.7490196f, 0f, 1f);
    public Color WrongRed = new(1f, 0.3176471f, 0.1098039f, 1f);
    public Color SubtleSelect = new(0.882353f, 0.8901961f, 0.9803922f, 1f);
    public Color WarningColor = new(0.87f, 0.79f, 0.13f, 1f);
    public Color ErrorColor = new(0.94f, 0.3f, 0.18f, 1f);

    public float Margin = 60f;
    public float Padding = 30f;
    public float PanelCornerRadius = 30f;
    public float PanelBorderWidthStandard = 2.5f;
    public float PanelBorderWidthThin = 1f;
    public float PanelBorderWidthThick = 5f;
    public float PanelFalloffDistanceStandard = 1f;
    public float PanelFalloffDistanceThin = 0.2f;

    public SelectableColor StandardButtonColor = new();
    public SelectableColor CallToActionButtonColor = new();
    public SelectableColor DestructiveButtonColor = new();
    public SelectableColor GrayButtonColor = new();
    public SelectableColor WhiteButtonColor = new();
    /// <summary>
    /// StylableToggle uses a copy of this for its two bordered transparent themes, with every alpha
    /// raised to at least 0.01.
    /// </summary>
    public SelectableColor TransparentButtonColor = new();
    public SelectableColor GrayWithBlueHighlightButtonColor = new();
    public SelectableColor WhiteWithBlueHighlightButtonColor = new();
    public SelectableColor TransparentWithBlueHighlightButtonColor = new();
    public SelectableColor BlackWithBlueHighlightButtonColor = new();
    public SelectableColor DarkGrayWithBlueHighlightButtonColor = new();
    public SelectableColor LightGrayButtonColor = new();

    /// <summary>
    /// Also rounds toggles and scroll views in the Standard layout, so a change here reaches more
    /// than buttons.
    /// </summary>
    public float ButtonCornerRadius = 30f;
    /// <summary>The font of every styled text; none keeps each text's own.</summary>
    public ITextMeasurer? Font;
    public float InputFieldCornerRadius = 30f;
    /// <summary>
    /// Copied to the main camera's blur source once, when the manager has chosen the sheet; the
    /// vibrancy below is read by each panel whenever it is styled.
    /// </summary>
    public float TranslucencyBlur = 20f;
    public float TranslucencyVibrancy = 0.24f;
    public float ScrollbarWidth = 10f;

    public override string ToString() => $"{Name} ({Target})";
}
