/*
 * Checks the builder menu without a server: which of its three menus is shown, where the buttons
 * lie, what a click beside a menu does, and how the advanced section changes the panel's height.
 * The base class has already built the builder, shown each menu once and closed it, so a test
 * begins with Open and then moves by button presses, simulated clicks or direct Show calls. The
 * advanced state is kept in Prefs under one key per menu and so outlives the hiding of a menu. Two
 * further tests cover the default procedure folder and the destruction of old pictures.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews.Menus;

namespace Talven.Tests.Procedures.EditorViews.Menus;

public sealed class ProcedureBuilderMenuTests : ProcedureMenuTestBase
{
    /// <summary>
    /// Gives selection, new, open in that order, so { false, true, false } means the new procedure
    /// menu. ActiveSelf ignores the parents, so the value is each menu's own switch even when the
    /// builder is hidden.
    /// </summary>
    private bool[] Shown() => new[] { Selection.SceneObject.ActiveSelf, New.SceneObject.ActiveSelf, OpenMenu.SceneObject.ActiveSelf };

    [Fact]
    public void The_builder_shows_exactly_one_of_its_menus()
    {
        Builder.Open();
        Assert.True(Builder.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, Shown());

        Selection._newProcedureButton!.Press();
        Assert.Equal(new[] { false, true, false }, Shown());

        New._closeButton!.Press();
        Assert.Equal(new[] { true, false, false }, Shown());

        Selection._openProcedureButton!.Press();
        Assert.Equal(new[] { false, false, true }, Shown());

        // Goes from the open menu straight to the new one, without the selection in between, so
        // the open menu has to be hidden by this call.
        Builder.ShowNewProcedureMenu();
        Assert.Equal(new[] { false, true, false }, Shown());

        Builder.Close();
        Assert.False(Builder.SceneObject.ActiveSelf);
        // Hiding the builder alone would leave one of these true; Close switches the shown menu
        // off as well.
        Assert.Equal(new[] { false, false, false }, Shown());
    }

    [Fact]
    public void The_selection_menus_buttons_lie_inside_its_panel_and_clear_of_each_other()
    {
        Builder.Open();
        // A step lets the layout settle before corners are measured.
        Step();
        static (float X0, float Y0, float X1, float Y1) Box(Component c)
        {
            var corners = new System.Numerics.Vector3[4];
            ((RectTransform)c.Transform).GetWorldCorners(corners);
            // Taking the minimum and maximum over the four corners makes the box independent of
            // the order in which they are returned.
            return (corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
        }
        var panel = Box(Selection._newProcedureButton!.Transform.Parent!);
        var buttons = new[] { Selection._newProcedureButton!, Selection._openProcedureButton!, Selection._closeButton! }.Select(Box).ToArray();
        foreach (var b in buttons) Assert.True(b.X0 >= panel.X0 && b.X1 <= panel.X1 && b.Y0 >= panel.Y0 && b.Y1 <= panel.Y1, "a button leaves the panel");
        // Starting j at i + 1 compares each pair once: 0-1, 0-2 and 1-2. The comparisons are
        // strict, so two buttons that only share an edge do not count as overlapping.
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
                Assert.False(buttons[i].Y0 < buttons[j].Y1 && buttons[j].Y0 < buttons[i].Y1 && buttons[i].X0 < buttons[j].X1 && buttons[j].X0 < buttons[i].X1,
                    $"buttons {i} and {j} overlap");
    }

    [Fact]
    public void A_click_beside_the_menus_goes_back_to_the_selection_then_closes_the_builder()
    {
        Builder.Open();
        Builder.ShowNewProcedureMenu();
        Step();

        // The first click outside goes back one level, from the new menu to the selection; only
        // one made on the selection closes the builder.
        Click(10f, 10f);
        Assert.Equal(new[] { true, false, false }, Shown());
        Assert.True(Builder.SceneObject.ActiveSelf);

        // A click on the menu's own panel is not one beside it.
        Click(940f, 360f);
        Assert.True(Builder.SceneObject.ActiveSelf);

        Click(10f, 10f);
        Assert.False(Builder.SceneObject.ActiveSelf);
        // The builder has been opened twice by now, once in the base constructor and once here,
        // and still has a single trigger: opening again must not add another.
        Assert.Single(Builder._closePanel!.Triggers);
    }

    [Fact]
    public void Each_expand_and_collapse_moves_the_panel_by_the_advanced_height()
    {
        Builder.Open();
        Builder.ShowOpenProcedureMenu();
        var menu = OpenMenu;
        // Height and label are taken before the first press, because both later states are
        // compared with them.
        float collapsed = Height(menu);
        string label = menu._advancedSectionButtonText!.Text;

        menu._advancedSectionButton!.Press();
        Assert.Equal(collapsed + menu._advancedHeight, Height(menu), 3);
        Assert.Equal("<u>" + label + "</u>", menu._advancedSectionButtonText.Text);
        Assert.True(menu._advancedSectionObject!.ActiveInHierarchy);
        Assert.True(menu._advancedButtonExpandedIcon!.ActiveSelf);
        Assert.False(menu._advancedButtonCollapsedIcon!.ActiveSelf);

        // The second press has to take off exactly what the first added and strip the underline
        // tags again, or the panel would drift with each round.
        menu._advancedSectionButton.Press();
        Assert.Equal(collapsed, Height(menu), 3);
        Assert.Equal(label, menu._advancedSectionButtonText.Text);
        Assert.False(menu._advancedButtonExpandedIcon.ActiveSelf);
        Assert.True(menu._advancedButtonCollapsedIcon.ActiveSelf);
    }

    [Fact]
    public void A_menu_shown_again_starts_collapsed_and_reopens_its_section_from_its_own_preference()
    {
        Builder.Open();
        Builder.ShowOpenProcedureMenu();
        float collapsed = Height(OpenMenu);
        OpenMenu._advancedSectionButton!.Press();
        // The press itself writes the preference; the reopening below depends on it.
        Assert.Equal(1, Prefs.GetInt("ProcedureMenuOpen_AdvancedOn"));

        // Hidden while expanded, then shown again: collapsed by the enable step, expanded once by the preference.
        Builder.Open();
        Builder.ShowOpenProcedureMenu();
        // With an advanced height of 400 the panel must be 400 above its collapsed height. Were it
        // not collapsed on being shown, the preference would expand it a second time and make that
        // 800.
        Assert.Equal(collapsed + OpenMenu._advancedHeight, Height(OpenMenu), 3);
        Assert.Equal(400f, OpenMenu._advancedHeight);

        // The new procedure menu keeps its own key.
        Builder.ShowNewProcedureMenu();
        Assert.False(New._advancedSectionObject!.ActiveInHierarchy);
        Assert.Equal(0, Prefs.GetInt("ProcedureMenuNew_AdvancedOn"));
        Assert.False(New.AdvancedSettingShouldStartOpen());
        Assert.True(OpenMenu.AdvancedSettingShouldStartOpen());
    }

    [Fact]
    public void The_default_folder_is_Procedures_below_the_persistent_data_folder()
    {
        string path = ProcedureMenuController.DefaultLocalPath;

        Assert.Equal(Path.Combine(Application.PersistentDataPath, "Procedures"), path);
        Assert.True(Directory.Exists(path));
        // Looks for the separator the platform does not use, so a path mixed from both kinds is
        // caught.
        Assert.DoesNotContain(Path.DirectorySeparatorChar == '/' ? '\\' : '/', path);
    }

    [Fact]
    public void Cleaning_up_pictures_skips_empty_entries_and_empties_the_list()
    {
        var texture = new Texture2D(2, 2);
        var sprite = Sprite.Create(texture);
        // Null entries stand on both sides of the sprite, so the loop has to get past one to reach
        // it and meets another after it.
        var list = new List<Sprite?> { null, sprite, null };

        ProcedureMenuController.CleanupOldSprites(list);
        // Destruction is checked after a step. The sprite's texture has to go along with the
        // sprite.
        Step();

        Assert.Empty(list);
        Assert.True(sprite.IsDestroyed);
        Assert.True(texture.IsDestroyed);
    }
}
