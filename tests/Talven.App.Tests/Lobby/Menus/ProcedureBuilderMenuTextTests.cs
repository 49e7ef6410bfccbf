/*
 * Opens the procedure builder over the lobby and measures what its three panels (selection, new
 * procedure, open procedure) put on the screen. OpenBuilderMenu brings everything on and lets
 * frames pass, Texts picks the labels worth measuring, and CapitalPixels turns a font size into
 * screen pixels. Heights are compared in pixels because the panels are scaled, while widths are
 * compared in a label's own units. Each test opens the menu afresh and reads it only after the
 * frames have run.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews.Menus;
using Talven.UI.DUZ;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The procedure builder's menus over the lobby in a 1280 x 720 window: their texts, buttons and panels.</summary>
public class ProcedureBuilderMenuTextTests : LobbyTestBase
{
    /// <summary>
    /// Open has to run first, because the menu is reached through the lobby's user menu. The three
    /// panels are switched on together, so one pass can measure them all, and two frames go by
    /// before a caller reads sizes or scales.
    /// </summary>
    private ProcedureBuilderMenu OpenBuilderMenu()
    {
        Open();
        var menu = Lobby._userMenuScript!._procedureBuilderMenu!.GetComponent<ProcedureBuilderMenu>()!;
        menu.SceneObject.SetActive(true);
        foreach (var panel in new Component[] { menu._selectionMenu!, menu._newProcedureMenuController!, menu._openProcedureMenuController! })
            panel.SceneObject.SetActive(true);
        Host.Step(2);
        return menu;
    }

    /// <summary>
    /// One-character texts, the two section arrows and whatever sits directly under a "Clear"
    /// object are left out, since they act as symbols and not as words to read. A label reading "x"
    /// has length 1 and is dropped for that alone.
    /// </summary>
    private static IEnumerable<Label> Texts(Component panel) =>
        panel.SceneObject.GetComponentsInChildren<Label>(true).Where(l => l.Text.Length > 1 && l.SceneObject.Name is not ("Collapsed Icon" or "Expanded Icon")
            && l.Transform.Parent?.SceneObject.Name != "Clear");

    // A capital's drawn height on the screen, which is what reads small, not the font's size.
    private static float CapitalPixels(Label text, float size) => Font.Default.Layout("H", size).Glyphs[0].Rect.Height * text.Transform.LossyScale.Y;

    [Fact]
    public void At_1280_by_720_the_builder_menus_labels_toggles_and_buttons_read_ten_pixels_high_and_fit()
    {
        var menu = OpenBuilderMenu();
        var texts = new Component[] { menu._selectionMenu!, menu._newProcedureMenuController!, menu._openProcedureMenuController! }.SelectMany(Texts).ToList();
        // These three texts prove that the search reached real labels. Without them an empty list
        // would let the loop below pass with nothing measured.
        Assert.Contains(texts, t => t.Text == "Advanced settings");
        Assert.Contains(texts, t => t.Text == "Procedure name");
        Assert.Contains(texts, t => t.Text == "Browse");
        foreach (var text in texts)
        {
            // The laid-out height of an "H" times the label's vertical scale on the screen: a
            // capital 20 units high under a scale of 0.5 gives 10 pixels and just passes.
            float pixels = CapitalPixels(text, text.FontSize);
            Assert.True(pixels >= 10f, $"\"{text.Text}\" ({text.FontSize} units) shows capitals {pixels:0.0} px high");
            // A placeholder may run on under its field's edge; a label or a caption must fit its box.
            if (text.Transform.Parent?.GetComponent<InputField>() is not null) continue;
            // Text width and box width are both in the label's local units, so no scale enters
            // here, unlike the height above.
            float width = Font.Default.MeasureLine(text.Text, text.FontSize);
            Assert.True(width <= text.Rect().Rect.Width, $"\"{text.Text}\" needs {width:0} of {text.Rect().Rect.Width:0} units");
        }
    }

    [Fact]
    public void The_builder_menus_plain_buttons_are_outlined_on_their_white_panels_and_the_others_keep_their_colour()
    {
        var menu = OpenBuilderMenu();
        var plain = new[]
        {
            menu._selectionMenu!._openProcedureButton!, menu._selectionMenu._closeButton!,
            menu._newProcedureMenuController!._closeButton!, menu._newProcedureMenuController._setLocalPathFileBrowserButton!,
            menu._newProcedureMenuController._advancedSectionButton!, menu._openProcedureMenuController!._closeButton!,
        };
        // The cast is part of the check: a button whose target graphic is of another type throws
        // and fails the test.
        Assert.All(plain, b => Assert.True(((TranslucentImage)b.TargetGraphic!).BorderEnabled, b.SceneObject.Name + " has no outline"));
        Assert.False(((TranslucentImage)menu._newProcedureMenuController._createProcedureButton!.TargetGraphic!).BorderEnabled);
    }

    [Fact]
    public void At_1280_by_720_an_environments_published_line_reads_ten_pixels_high_and_the_new_menu_fits_the_screen_with_its_advanced_section()
    {
        var menu = OpenBuilderMenu();
        var dropdown = menu._newProcedureMenuController!._setEnvironmentDropdown!;
        var item = dropdown.Template!.SceneObject.GetComponentInChildren<DropdownItem>(true)!.Text!;
        // The second line's share of the row's size, from the option's text.
        string option = new NewProcedureMenuController.OptionDataFile(new Talven.Backend.Records.BackendFileInfo { fileName = "Demo room.space" }, null, Color.White, 1).Text;
        // Cuts the number out of the rich-text tag: "<size=70%>" would give "70" and then 0.7. An
        // option without the tag has no second piece, so the index throws and the test fails. The
        // invariant culture keeps the decimal point the same on every machine.
        var share = float.Parse(option.Split("<size=")[1].Split('%')[0], System.Globalization.CultureInfo.InvariantCulture) / 100f;
        float pixels = CapitalPixels(item, item.FontSize * share);
        Assert.True(pixels >= 10f, $"the \"Published:\" line shows capitals {pixels:0.0} px high");

        // The panel with its advanced section open stays inside the screen; its labels, there too, were measured above.
        var panel = menu._newProcedureMenuController._menuPanel!;
        menu._newProcedureMenuController.SetAdvancedSectionExpanded(true);
        // The panel changes size when the section opens, so its corners are read only after two
        // more frames.
        Host.Step(2);
        var corners = new System.Numerics.Vector3[4];
        panel.GetWorldCorners(corners);
        // Half a pixel of rounding is allowed at both edges: on a screen 720 high the panel may
        // span -0.5 to 720.5.
        Assert.True(corners.Min(c => c.Y) >= -0.5f && corners.Max(c => c.Y) <= Screen.Height + 0.5f,
            $"the new procedure menu spans {corners.Min(c => c.Y):0}..{corners.Max(c => c.Y):0} of {Screen.Height} px");
    }
}
