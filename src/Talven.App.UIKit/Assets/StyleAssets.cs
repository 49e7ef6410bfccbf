using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>The three stylesheets, their button themes, and the manager that picks one; kept across loads.</summary>
public static class StyleAssets
{
    /// <summary>Where the screen-space sheet is packed as the fallback.</summary>
    public const string FallbackResourcePath = "Stylesheets/Screenspace";

    public static Stylesheet CreateStylesheet(StylesheetTarget target)
    {
        var sheet = new Stylesheet { Target = target, Name = target + " Stylesheet" };
        var dark = new Color(0.13f, 0.13f, 0.15f, 1f);
        var white = new Color(1f, 1f, 1f, 1f);
        var blue = sheet.BlueColor;
        var lightBlue = new Color(0.8f, 0.85f, 1f, 1f);
        sheet.StandardButtonColor = Theme(dark, new Color(1f, 1f, 1f, 0.92f), lightBlue, new Color(0.66f, 0.72f, 0.95f, 1f));
        sheet.CallToActionButtonColor = Theme(white, blue, new Color(0.25f, 0.35f, 1f, 1f), new Color(0.02f, 0.07f, 0.65f, 1f));
        sheet.DestructiveButtonColor = Theme(white, new Color(0.82f, 0.22f, 0.12f, 1f), new Color(0.94f, 0.3f, 0.18f, 1f), new Color(0.7f, 0.18f, 0.1f, 1f));
        sheet.GrayButtonColor = Theme(white, new Color(0.46f, 0.46f, 0.48f, 1f), new Color(0.68f, 0.68f, 0.7f, 1f), new Color(0.45f, 0.45f, 0.47f, 1f));
        sheet.WhiteButtonColor = Theme(dark, white, new Color(0.92f, 0.93f, 0.96f, 1f), new Color(0.8f, 0.81f, 0.85f, 1f));
        sheet.TransparentButtonColor = Theme(dark, new Color(1f, 1f, 1f, 0f), new Color(1f, 1f, 1f, 0.35f), new Color(1f, 1f, 1f, 0.55f));
        sheet.GrayWithBlueHighlightButtonColor = Theme(white, new Color(0.46f, 0.46f, 0.48f, 1f), new Color(0.2f, 0.3f, 0.95f, 1f), new Color(0.02f, 0.07f, 0.65f, 1f));
        sheet.WhiteWithBlueHighlightButtonColor = Theme(dark, white, lightBlue, new Color(0.62f, 0.7f, 1f, 1f));
        sheet.TransparentWithBlueHighlightButtonColor = Theme(dark, new Color(1f, 1f, 1f, 0f), new Color(0.8f, 0.85f, 1f, 0.8f), new Color(0.62f, 0.7f, 1f, 0.9f));
        sheet.BlackWithBlueHighlightButtonColor = Theme(white, new Color(0.05f, 0.05f, 0.06f, 1f), new Color(0.06f, 0.16f, 0.62f, 1f), new Color(0.03f, 0.09f, 0.42f, 1f));
        sheet.DarkGrayWithBlueHighlightButtonColor = Theme(white, sheet.DarkGrayColor, new Color(0.1f, 0.22f, 0.85f, 1f), new Color(0.05f, 0.12f, 0.55f, 1f));
        sheet.LightGrayButtonColor = Theme(dark, sheet.LightGrayColor, new Color(0.88f, 0.88f, 0.9f, 1f), new Color(0.66f, 0.66f, 0.69f, 1f));
        return sheet;
    }

    /// <summary>A theme: the text colour, and normal, hover, press; selected as hover; disabled as a faded normal.</summary>
    private static SelectableColor Theme(Color text, Color normal, Color highlighted, Color pressed) => new()
    {
        TextColor = text,
        ColorBlock = new ColorBlock
        {
            NormalColor = normal,
            HighlightedColor = highlighted,
            PressedColor = pressed,
            SelectedColor = highlighted,
            DisabledColor = new Color(normal.R, normal.G, normal.B, normal.A * 0.45f),
            ColorMultiplier = 1f,
            FadeDuration = 0.1f,
        },
    };

    /// <summary>Packs the fallback sheet once (tests and the start scene both may ask).</summary>
    public static void RegisterFallback()
    {
        if (!Resources.Exists(FallbackResourcePath)) Resources.Register(FallbackResourcePath, CreateStylesheet(StylesheetTarget.Screenspace));
    }

    /// <summary>The manager with its three sheets, kept across loads; it chooses when its object is created.</summary>
    public static StylesheetManager CreateManager()
    {
        RegisterFallback();
        var so = new SceneObject("StylesheetManager");
        so.SetActive(false);
        var manager = so.AddComponent<StylesheetManager>();
        manager.Screenspace = CreateStylesheet(StylesheetTarget.Screenspace);
        manager.Vr = CreateStylesheet(StylesheetTarget.VR);
        manager.iPhone = CreateStylesheet(StylesheetTarget.iPhone);
        EngineObject.DontDestroyOnLoad(so);
        so.SetActive(true);
        return manager;
    }
}
