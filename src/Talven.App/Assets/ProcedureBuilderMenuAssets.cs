/*
 * Builds the procedure builder's menu as one hidden tree: a shade over the parent and, above it, a
 * selection menu and the menus for a new and an existing procedure. Build creates the root and
 * calls BuildSelection, BuildNew and BuildOpen, each of which gets a hidden panel from Panel, adds
 * its controller and fills the controller's fields. Rows are placed by offsets from the panel's
 * top middle, with y falling downwards. No listeners are attached here, and showing a menu takes
 * switching on both the root and its panel.
 */
using System.Numerics;
using Talven.App.Widgets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews.Menus;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>The procedure builder's menu over the lobby: the selection menu and the new and open procedure menus.</summary>
public static class ProcedureBuilderMenuAssets
{
    private static readonly Color Ink = new(0.13f, 0.15f, 0.2f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private const float Width = 760f;
    private const float FieldWidth = 680f;
    // An environment's option has two lines, the second at 80 %: at this size both show capitals 10 px or more high in a
    // 1280 x 720 window, and the row is tall enough for both lines at the full line height (a shorter one keeps only the title).
    private const float ListRowHeight = 72f;
    private const float ListTextSize = 30f;
    // The labels', toggles' and buttons' texts: the lobby's readable size.
    private const float Small = LobbyAssets.ReadableText;

    /// <summary>Builds the hidden builder menu under the parent, stretched over it.</summary>
    public static ProcedureBuilderMenu Build(Transform parent)
    {
        var root = UIObject.Create("Procedure Builder Menu", parent);
        root.Rect().Stretch();
        // Switched off before the component is added and returned that way, so the menu has its
        // fields filled by the time a caller switches the root on.
        root.SetActive(false);
        var builder = root.AddComponent<ProcedureBuilderMenu>();

        var shade = UIObject.Create<Image>("Close Panel", root.Transform);
        shade.Color = new Color(0.05f, 0.07f, 0.1f, 0.55f);
        shade.Rect().Stretch();
        builder._closePanel = shade.SceneObject.AddComponent<EventTrigger>();

        builder._selectionMenu = BuildSelection(root.Transform);
        builder._newProcedureMenuController = BuildNew(root.Transform);
        builder._openProcedureMenuController = BuildOpen(root.Transform);
        return builder;
    }

    /// <summary>
    /// Makes a hidden white panel whose pivot is its top middle. Without a top, half the height is
    /// used, which centres the panel: 370 high, it begins 185 above the parent's middle. A given
    /// top sets that edge directly.
    /// </summary>
    private static RectTransform Panel(Transform parent, string name, float height, float? top = null)
    {
        var panel = UIObject.Create<Image>(name, parent);
        panel.Color = new Color(1f, 1f, 1f, 1f);
        // Anchored at its top, so a growing panel grows downwards and its top rows stay where they are.
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Top, new Vector2(0f, top ?? height / 2f), new Vector2(Width, height));
        // A click on the panel itself is not a click beside the menus.
        panel.SceneObject.AddComponent<EventTrigger>();
        panel.SceneObject.SetActive(false);
        return panel.Rect();
    }

    /// <summary>
    /// x is the offset of the label's middle from the parent's and y that of its top edge, so rows
    /// further down have lower values. The height follows the text: size 30 gives 48.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, float y, float width = FieldWidth, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleLeft, float x = 0f)
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.Color = Ink;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.Rect().SetPlacement(Top, Top, Top, new Vector2(x, y), new Vector2(width, size * 1.6f));
        return label;
    }

    private static Button Button(Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        StylableButton.ColorTheme theme = StylableButton.ColorTheme.Standard)
    {
        var button = LobbyAssets.Button(parent, text, anchor, position, size, theme, Small);
        // A plain button on the white panel would read as plain text.
        if (theme == StylableButton.ColorTheme.Standard) LobbyAssets.Outline(button);
        return button;
    }

    private static InputField Field(Transform parent, string name, string placeholder, float y, float width = FieldWidth, float x = 0f)
    {
        var field = PopupAssets.BuildInputField(parent);
        field.SceneObject.Name = name;
        if (field.Placeholder is Label hint) (hint.Text, hint.FontSize) = (placeholder, Small);
        if (field.TextComponent is { } typed) typed.FontSize = Small;
        field.Rect().SetPlacement(Top, Top, Top, new Vector2(x, y), new Vector2(width, 48f));
        return field;
    }

    private static Toggle Toggle(Transform parent, string text, float x, float y, float width)
    {
        var toggle = UIFactory.CreateToggle(parent, text, text + " Toggle");
        toggle.Rect().SetPlacement(Top, Top, Top, new Vector2(x, y), new Vector2(width, 36f));
        if (toggle.TargetGraphic is Image box)
        {
            // The box covers 1 to 23 from the left edge and the label below starts at 40: its
            // width is the row's less 40 and its middle is moved right by 20, so in a 210 wide row
            // it runs from 40 to 210.
            box.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(12f, 0f), new Vector2(22f, 22f));
            box.Color = new Color(0.8f, 0.82f, 0.86f);
        }
        if (toggle.GetComponentInChildren<Label>(true) is { } label)
        {
            label.FontSize = Small;
            label.Color = Ink;
            label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(-40f, 0f));
        }
        return toggle;
    }

    private static UpdatableDropdown Dropdown(Transform parent, string name, float y, float height = 56f)
    {
        var dropdown = FilteredDropdownAssets.Create<UpdatableDropdown>(parent, null, name);
        dropdown.Rect().SetPlacement(Top, Top, Top, new Vector2(0f, y), new Vector2(FieldWidth, height));
        if (dropdown.CaptionText is { } caption) caption.FontSize = ListTextSize;
        // The toolkit's 14-unit rows are about 8 px in a 1280 x 720 window.
        if (dropdown.Template is { } list && list.SceneObject.GetComponentInChildren<DropdownItem>(true) is { } item)
        {
            // The search above includes inactive objects, so the item is found even in a
            // switched-off template. It is the pattern for the open list's rows, so their height
            // and text size are set once, here.
            item.SceneObject.Rect().SizeDelta = item.SceneObject.Rect().SizeDelta with { Y = ListRowHeight };
            if (item.Text is { } text) text.FontSize = ListTextSize;
            // Four and a half rows, 324 units: in a longer list the fifth row is cut, which shows
            // that the list goes on.
            list.SizeDelta = list.SizeDelta with { Y = ListRowHeight * 4.5f };
        }
        return dropdown;
    }

    private static ProcedureMenuSelectionMenu BuildSelection(Transform root)
    {
        var panel = Panel(root, "Selection Menu", 370f);
        var menu = panel.SceneObject.AddComponent<ProcedureMenuSelectionMenu>();
        Text(panel, "Title", "Procedure builder", 30f, -44f, bold: true, alignment: TextAnchor.MiddleCenter);
        menu._newProcedureButton = Button(panel, "New procedure", Top, new Vector2(0f, -120f), new Vector2(420f, 56f), StylableButton.ColorTheme.CallToAction);
        menu._openProcedureButton = Button(panel, "Open procedure", Top, new Vector2(0f, -190f), new Vector2(420f, 56f));
        menu._closeButton = Button(panel, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 48f));
        return menu;
    }

    /// <summary>
    /// Adds the button for the advanced settings and the holder for their rows, in the closed
    /// state: plus shown, minus and holder hidden. It reads menu._advancedHeight, so a caller that
    /// wants its own height has to set it first, as BuildNew does; BuildOpen takes the value the
    /// controller comes with. The caller fills the returned section, whose rows count from the
    /// section's own top.
    /// </summary>
    private static void AdvancedSection(ProcedureMenuController menu, RectTransform panel, float y, out RectTransform section)
    {
        var button = Button(panel, "Advanced settings", Top, new Vector2(-FieldWidth / 2f + 130f, y), new Vector2(260f, 40f));
        menu._advancedSectionButton = button;
        // Taken before the plus and minus labels are added, so the search can't return one of them
        // in place of the button's own text.
        menu._advancedSectionButtonText = button.GetComponentInChildren<Label>(true);
        var collapsed = UIFactory.CreateLabel(button.Transform, "+", 22f, "Collapsed Icon");
        collapsed.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(24f, 30f));
        var expanded = UIFactory.CreateLabel(button.Transform, "-", 22f, "Expanded Icon");
        expanded.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(24f, 30f));
        expanded.SceneObject.SetActive(false);
        menu._advancedButtonCollapsedIcon = collapsed.SceneObject;
        menu._advancedButtonExpandedIcon = expanded.SceneObject;
        var holder = UIObject.Create("Advanced Section", panel);
        // The section begins 30 below the button's y and is 20 shorter than _advancedHeight: in
        // the new procedure menu, y = -540 and a height of 320 give a section from -570 to -870.
        holder.Rect().SetPlacement(Top, Top, Top, new Vector2(0f, y - 30f), new Vector2(FieldWidth, menu._advancedHeight - 20f));
        holder.SetActive(false);
        menu._advancedSectionObject = holder;
        section = holder.Rect();
    }

    /// <summary>
    /// The panel's top of 525 is half of 730 + 320, its own height plus _advancedHeight. Grown by
    /// that much it is centred, while closed it sits high, from 525 above the parent's middle to
    /// 205 below it.
    /// </summary>
    private static NewProcedureMenuController BuildNew(Transform root)
    {
        // Near the top of the screen: the advanced section grows it downwards.
        var panel = Panel(root, "New Procedure Menu", 730f, 525f);
        var menu = panel.SceneObject.AddComponent<NewProcedureMenuController>();
        menu._menuPanel = panel;
        // Set before AdvancedSection, which sizes the section from it: 320 gives 300 units for the
        // rows. The lowest of them, the template path, ends at 200 + 46 + 48 = 294.
        menu._advancedHeight = 320f;
        Text(panel, "Title", "New procedure", 30f, -40f, bold: true, alignment: TextAnchor.MiddleCenter);
        Text(panel, "Name Label", "Procedure name", Small, -88f);
        menu._procedureNameInput = Field(panel, "Procedure Name Input", "Name of the procedure", -116f);
        Text(panel, "Space Label", "Space name", Small, -176f);
        menu._spaceNameInput = Field(panel, "Space Name Input", "Name of the space", -204f);
        Text(panel, "Folder Label", "Destination folder", Small, -264f);
        // The field and the two buttons after it share the 680 wide row with gaps of 10: the field
        // runs from -340 to 130, Browse from 140 to 250 and Reset from 260 to 340. Widening one
        // means moving the others.
        menu._setLocalPathInput = Field(panel, "Folder Input", "Folder on this computer", -292f, 470f, -105f);
        menu._setLocalPathFileBrowserButton = Button(panel, "Browse", Top, new Vector2(195f, -292f), new Vector2(110f, 48f));
        menu._resetLocalPathButton = Button(panel, "Reset", Top, new Vector2(300f, -292f), new Vector2(80f, 48f));
        Text(panel, "Environment Label", "Environment", Small, -352f);
        menu._setEnvironmentDropdown = Dropdown(panel, "Environment Dropdown", -380f, 64f);
        menu._defaultThumbnail = LobbyPictures.Solid(new Color(0.75f, 0.78f, 0.82f));
        menu._arSpaceThumbnail = LobbyPictures.Card(new Color(0.3f, 0.55f, 0.85f), new Color(0.15f, 0.3f, 0.55f), 1);

        // The QR label and toggles sit in a block of their own, so they can be moved or hidden as
        // one. The toggles' middles are 230 apart and each is 210 wide, which leaves gaps of 20.
        var block = UIObject.Create("Physical Space Options", panel);
        block.Rect().SetPlacement(Top, Top, Top, new Vector2(0f, -456f), new Vector2(FieldWidth, 60f));
        menu._physicalSpaceOptions = block.Rect();
        Text(block.Transform, "QR Label", "QR code", Small, -4f);
        menu._qrCodeNoneToggle = Toggle(block.Transform, "No QR code", -230f, -30f, 210f);
        menu._qrCodeWallMountedToggle = Toggle(block.Transform, "Wall-mounted", 0f, -30f, 210f);
        menu._qrCodeFloorMountedToggle = Toggle(block.Transform, "Floor-mounted", 230f, -30f, 210f);

        AdvancedSection(menu, panel, -540f, out var section);
        menu._useTemplateCheckbox = Toggle(section, "Start from a template", 0f, -10f, FieldWidth);
        menu._useTemplateCheckbox.IsOn = false;
        // Each template source has a holder with a CanvasGroup, so its toggle and inputs can be
        // dimmed or blocked together.
        var backend = UIObject.Create("Backend Source", section);
        backend.Rect().SetPlacement(Top, Top, Top, new Vector2(0f, -60f), new Vector2(FieldWidth, 130f));
        menu._backendCanvasGroup = backend.AddComponent<CanvasGroup>();
        menu._fromBackendRadioButton = Toggle(backend.Transform, "From the workspace", 0f, 0f, FieldWidth);
        // This and the local radio button are plain toggles with no group set here, so their
        // opposite starting values are what makes the workspace the first choice.
        menu._fromBackendRadioButton.IsOn = true;
        menu._fromBackendDropdown = Dropdown(backend.Transform, "Template Dropdown", -46f, 64f);
        var local = UIObject.Create("Local Source", section);
        local.Rect().SetPlacement(Top, Top, Top, new Vector2(0f, -200f), new Vector2(FieldWidth, 110f));
        menu._localCanvasGroup = local.AddComponent<CanvasGroup>();
        menu._fromLocalRadioButton = Toggle(local.Transform, "From a file on this computer", 0f, 0f, FieldWidth);
        menu._fromLocalRadioButton.IsOn = false;
        menu._fromLocalInput = Field(local.Transform, "Template Path Input", "Procedure file (.tvqp)", -46f, 560f, -60f);
        menu._fromLocalInputFileBrowserButton = Button(local.Transform, "Browse", Top, new Vector2(285f, -46f), new Vector2(110f, 48f));

        menu._closeButton = Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(-130f, 50f), new Vector2(220f, 52f));
        menu._createProcedureButton = Button(panel, "Create", new Vector2(0.5f, 0f), new Vector2(130f, 50f), new Vector2(220f, 52f),
            StylableButton.ColorTheme.CallToAction);
        return menu;
    }

    /// <summary>
    /// No top is passed, so the panel is centred while the advanced section is closed: 440 high, it
    /// begins 220 above the parent's middle, and extra height goes downwards from there.
    /// </summary>
    private static OpenProcedureMenuController BuildOpen(Transform root)
    {
        var panel = Panel(root, "Open Procedure Menu", 440f);
        var menu = panel.SceneObject.AddComponent<OpenProcedureMenuController>();
        menu._menuPanel = panel;
        Text(panel, "Title", "Open procedure", 30f, -40f, bold: true, alignment: TextAnchor.MiddleCenter);
        Text(panel, "Space Label", "Space and procedure", Small, -88f);
        menu._selectRoomDropdown = Dropdown(panel, "Space Dropdown", -116f, 64f);
        menu._defaultThumbnail = LobbyPictures.Solid(new Color(0.75f, 0.78f, 0.82f));
        var empty = Text(panel, "No Procedures Label", "No space of this workspace holds a procedure yet.", Small, -196f, alignment: TextAnchor.MiddleCenter);
        empty.SceneObject.SetActive(false);
        menu._noProceduresLabel = empty.SceneObject;
        // Shares its place with the label above, which starts hidden while this one starts shown.
        // The menu so begins in its loading state, and showing both would put one text over the
        // other.
        var spinner = Text(panel, "Loading Spaces", "Loading spaces...", Small, -196f, alignment: TextAnchor.MiddleCenter);
        menu._loadingSpacesSpinner = spinner.SceneObject;

        AdvancedSection(menu, panel, -250f, out var section);
        Text(section, "Folder Label", "Local working folder", Small, -6f);
        menu._setLocalPathInput = Field(section, "Folder Input", "Folder on this computer", -34f, 470f, -105f);
        menu._setLocalPathInput.SceneObject.AddComponent<Talven.UI.Tooltips.TalvenTooltipTrigger>();
        menu._setLocalPathFileBrowserButton = Button(section, "Browse", Top, new Vector2(195f, -34f), new Vector2(110f, 48f));
        menu._resetLocalPathButton = Button(section, "Reset", Top, new Vector2(300f, -34f), new Vector2(80f, 48f));
        menu._overwriteLocalCopyCheckbox = Toggle(section, "Overwrite the local copy with the online version", 0f, -100f, FieldWidth);
        // Off at the start, so replacing the local copy has to be chosen by the user.
        menu._overwriteLocalCopyCheckbox.IsOn = false;

        menu._closeButton = Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(-130f, 50f), new Vector2(220f, 52f));
        menu._openProcedureButton = Button(panel, "Open", new Vector2(0.5f, 0f), new Vector2(130f, 50f), new Vector2(220f, 52f),
            StylableButton.ColorTheme.CallToAction);
        return menu;
    }
}
