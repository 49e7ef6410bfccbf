/*
 * Builds the row templates of the content windows in code and hands them to a JsonWindowFrame. The
 * record rows start in CreateRecordTemplate, which puts a header and a panel on a generic
 * child-holder row and stores the controls in the row's fields through its local Wire; the sound
 * and model builders call it first and then add their own controls. CreateListTemplate does the
 * same for the lists, and SourceMenu supplies the menus of both. Builders find each other's
 * objects by the names "Header" and "Panel", so renaming either breaks the lookups. Click handlers
 * are not attached here.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.UI.Tooltips;

namespace Talven.Assets;

/// <summary>
/// The templates of the content window's rows: a record row per kind of content (preview, file lines, language tabs
/// and variant buttons over the record's fields), the lists that add records, and the file-name lines.
/// </summary>
public static class ContentRowAssets
{
    private const float RowHeight = InspectorRowAssets.RowHeight;
    private const float FontSize = InspectorRowAssets.FontSize;
    /// <summary>
    /// Has to hold the preview, which ends 94 units down, and the variant menu, which ends at 32 +
    /// 3 * RowHeight. With 128 units the menu fits while RowHeight is at most 32.
    /// </summary>
    private const float PanelHeight = 128f;
    private const float ExtraSpaceHeight = 40f;
    /// <summary>
    /// Left edge of the texts beside the preview: that one covers 8 to 168, which leaves a gap of
    /// 12.
    /// </summary>
    private const float TextLeft = 180f;

    public static void RegisterTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateAudioRowTemplate());
        // The flag adds source menus to the replace and variant buttons. The sound row passes
        // false and gets plain buttons.
        frame.AddTemplate(CreateRecordTemplate<DisplayImageContentConfiguration>("Image Content Row", true));
        frame.AddTemplate(CreateRecordTemplate<DisplayVideoContentConfiguration>("Video Content Row", true));
        frame.AddTemplate(CreateModelRowTemplate());
        // The keys decide what a choice means and the labels are only shown, so a label can be
        // reworded freely while a key must stay one that ContentRowMenus defines. Sounds offer
        // text to speech where the other lists offer the library.
        frame.AddTemplate(CreateListTemplate<DisplayAudioList>("Sound List Row", (ContentRowMenus.TextKey, "Text to speech"), (ContentRowMenus.LocalKey, "Sound file"),
            (ContentRowMenus.EmptyKey, "Empty")));
        frame.AddTemplate(CreateListTemplate<DisplayImageList>("Image List Row", (ContentRowMenus.LocalKey, "Image file"), (ContentRowMenus.CloudKey, "From the library"),
            (ContentRowMenus.EmptyKey, "Empty")));
        frame.AddTemplate(CreateListTemplate<DisplayVideoList>("Video List Row", (ContentRowMenus.LocalKey, "Video file"), (ContentRowMenus.CloudKey, "From the library"),
            (ContentRowMenus.EmptyKey, "Empty")));
        frame.AddTemplate(CreateListTemplate<DisplayContentList>("Model List Row", (ContentRowMenus.LocalKey, "3D model file"), (ContentRowMenus.CloudKey, "From the library"),
            (ContentRowMenus.EmptyKey, "Empty model")));
        frame.AddTemplate(Prefixed(InspectorRowAssets.CreateSimpleLineTemplate<DisplayAudioContentFileName>("Sound File Name Row"), "AudioContentConfiguration.FileName"));
        // One row type serves the file names of three record classes, told apart only by these
        // prefixes; a renamed class or field needs its string changed by hand, as the compiler
        // does not check it.
        frame.AddTemplate(Prefixed(InspectorRowAssets.CreateSimpleLineTemplate<DisplayGenericContentFileName>("Content File Name Row"),
            "ImageContentConfiguration.FileName", "VideoContentConfiguration.FileName", "ContentConfiguration.FileName"));
    }

    /// <summary>
    /// The rows of a model record's parts, colliders and equipment, for the content configuration window, where the
    /// model's own transform paths are known.
    /// </summary>
    public static void RegisterConfigurationTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateTargetReferenceTemplate());
        frame.AddTemplate(InspectorRowAssets.CreateChildHolderTemplate<DisplayColliderDescription>("Collider Description Row"));
        // Colliders are added from the content hierarchy: the list has no add button.
        frame.AddTemplate(InspectorRowAssets.CreateChildHolderTemplate<DisplayColliderList>("Collider List Row"));
        frame.AddTemplate(ProcedureFieldAssets.CreateDropdownTemplate<DisplayEquipmentCategoryDropdown>("Equipment Category Row",
            "ContentConfiguration.EquipmentCategories.(List)"));
    }

    /// <summary>A target reference: its name as an input over the header, the allow-edit, remove and delete buttons, and its fields in a lockable group.</summary>
    public static DisplayFoldableTargetReference CreateTargetReferenceTemplate()
    {
        var row = InspectorRowAssets.CreateChildHolderTemplate<DisplayFoldableTargetReference>("Target Reference Row");
        // nameof yields the bare type name, "TargetReference", without its namespace, and follows
        // a rename of the type.
        row._limitedToType = nameof(Talven.Common.Procedures.TargetReference);
        var header = row.Transform.Find("Header")!;
        var name = InspectorRowAssets.ValueInput(header, "Name Input", 0f);
        // Runs from 30 units inside the left edge to 220 short of the right one (30 - 250), clear
        // of the buttons, which reach 134 units in.
        name.SceneObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(30f, -3f), new Vector2(-250f, RowHeight - 6f));
        // The input takes the place of the generic row's label, which is hidden rather than
        // removed.
        row._label!.SceneObject.SetActive(false);
        row._editTitleField = name;
        row._deleteButton = HeaderButton(header, "x", "Delete Button", -8f, 28f);
        row._removeEditButton = HeaderButton(header, "Remove", "Remove Button", -44f, 90f);
        // Shares one slot with the remove button, 44 to 134 units from the right edge, so the two
        // are usable only one at a time. Neither is hidden here.
        row._allowEditButton = HeaderButton(header, "Allow edit", "Allow Edit Button", -44f, 90f);
        // The group sits on the child area alone, so locking it reaches the fields but leaves the
        // name input and the header buttons out.
        row._lockableChildGroup = row._childArea!.SceneObject.AddComponent<CanvasGroup>();
        row._renameAliasWarningPopupTemplate = ModelConfigurationPopupAssets.BuildRenameAliasWarningPopup();
        return row;
    }

    /// <summary>The sound row: the player under the waveform, and the space a text-generated sound uses for its text.</summary>
    public static DisplayAudioContentConfiguration CreateAudioRowTemplate()
    {
        var row = CreateRecordTemplate<DisplayAudioContentConfiguration>("Sound Content Row", false);
        var panel = row.Transform.Find("Panel")!;
        // Needs the preview that Wire stored during CreateRecordTemplate, so this cannot move
        // before that call.
        row._imageContainer = row._imageLoaderAndDisplayer!.SceneObject;
        var player = ProcedureFieldAssets.CreateMicroAudioPlayer(panel);
        // Stands 4 units above the panel's bottom. Its top stays under the preview, which ends at
        // 94, while RowHeight is at most 30 (128 - 4 - 30 = 94).
        player.SceneObject.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(8f, 4f), new Vector2(300f, RowHeight));
        row._audioPlayer = player;
        // Covers the panel's lowest 40 units, the same band as the player and drawn after it,
        // which is why it is switched off below until a text-generated sound needs it.
        var extra = UIObject.Create("Extra Space", panel);
        extra.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(0f, ExtraSpaceHeight));
        var extraRect = UIObject.Create("Extra Space Rect", extra.Transform);
        extraRect.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 0f));
        extraRect.Rect().SizeDelta = Vector2.Zero;
        var note = UIFactory.CreateLabel(extraRect.Transform, "Spoken from the text of its guidance", FontSize - 2f, "Note");
        note.RaycastTarget = false;
        note.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(8f, 0f), new Vector2(-16f, 0f));
        // Only the height of the rectangle counts: its parent is stretched over the bottom of the panel.
        extraRect.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(0f, ExtraSpaceHeight));
        extra.SetActive(false);
        // The row gets the inner rectangle, not the outer object that is switched on and off; its
        // height equals ExtraSpaceHeight.
        row._extraSpaceRect = extraRect.Rect();
        row._refCountText = RefCount(row);
        return row;
    }

    /// <summary>The model row: a settings button beside replace that opens the model in the photo booth.</summary>
    public static DisplayContentConfigurationSimple CreateModelRowTemplate()
    {
        var row = CreateRecordTemplate<DisplayContentConfigurationSimple>("Model Content Row", true);
        var header = row.Transform.Find("Header")!;
        // Covers 196 to 286 units from the right edge, left of the replace button, which ends at
        // 144.
        row._settingsButton = HeaderButton(header, "Settings", "Settings Button", -196f, 90f);
        return row;
    }

    /// <summary>A record row: header with title input, replace and delete; a panel with the preview, the file lines, the tabs and the variant buttons.</summary>
    public static TRow CreateRecordTemplate<TRow>(string name, bool withLibrary) where TRow : DisplayFoldable, new()
    {
        var row = InspectorRowAssets.CreateChildHolderTemplate<TRow>(name);
        var so = row.SceneObject;
        so.Rect().SizeDelta = new Vector2(600f, RowHeight + PanelHeight);
        // The row's height, the child offset and the child area's top inset all use this sum.
        // Change them together, or the fields slide under the panel or leave a gap.
        row._childOffset = RowHeight + PanelHeight;
        row._childArea!.OffsetMax = new Vector2(0f, -(RowHeight + PanelHeight));
        var header = so.Transform.Find("Header")!;
        InspectorRowAssets.CreateTitleInput(row, 330f);
        row._deleteButton = HeaderButton(header, "x", "Delete Button", -8f, 28f);
        var replace = HeaderButton(header, "Replace", "Replace Button", -44f, 100f);

        // The name matters twice: CreateAudioRowTemplate looks the panel up by it, and Text
        // compares it to decide how far to indent a label.
        var panel = UIObject.Create("Panel", so.Transform);
        panel.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -RowHeight), new Vector2(0f, PanelHeight));
        var preview = ProcedureFieldAssets.CreateImageLoader(panel.Transform, "Preview");
        preview.SceneObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -4f), new Vector2(160f, 90f));

        // The common file line and the add-languages area take the same space beside the preview
        // as the tabs and the variant menu further down. The template leaves all of them active,
        // so showing one pair at a time is up to the row.
        var commonLine = Text(panel.Transform, "Common File Name", 0f);
        var addArea = UIObject.Create("Add Language Variants Area", panel.Transform);
        addArea.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(TextLeft, -RowHeight), new Vector2(-TextLeft - 8f, RowHeight));
        var addLanguages = UIFactory.CreateButton(addArea.Transform, "Add language variants", "Add Language Variants Button");
        Fit(addLanguages, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(220f, RowHeight - 6f));

        var tabs = ProcedureFieldAssets.CreateFlagTabHolder(panel.Transform);
        tabs.SceneObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(TextLeft, -2f), new Vector2(-TextLeft - 8f, 28f));
        var variantMenu = UIObject.Create("Variant Menu", panel.Transform);
        // Begins 2 units below the tabs, which end at 30, and is three lines high: the language,
        // its file, then the buttons.
        variantMenu.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(TextLeft, -32f), new Vector2(-TextLeft - 8f, 3f * RowHeight));
        var language = Text(variantMenu.Transform, "Active Language", 0f);
        var subText = Text(variantMenu.Transform, "Active Language File", -RowHeight);
        var addVariant = VariantButton(variantMenu.Transform, "Add variant", "Add Variant Button", 0f, withLibrary);
        // Takes the same place as the add button. The delete button starts at 150, past their
        // width of 140, and gets no source menu because deleting needs no source.
        var replaceVariant = VariantButton(variantMenu.Transform, "Replace variant", "Replace Variant Button", 0f, withLibrary);
        var deleteVariant = VariantButton(variantMenu.Transform, "Delete variant", "Delete Variant Button", 150f, false);

        // TRow is only known to be a DisplayFoldable, while the fields belong to a generic base
        // whose argument differs per kind. Each test gives the compiler the concrete type from
        // which it infers T. A row type outside these four would get its controls but no
        // references to them, so a new kind needs a branch here.
        if (row is DisplayImageContentConfiguration image) Wire(image);
        else if (row is DisplayVideoContentConfiguration video) Wire(video);
        else if (row is DisplayContentConfigurationSimple model) Wire(model);
        else if (row is DisplayAudioContentConfiguration sound) Wire(sound);
        return row;

        void Wire<T>(DisplayBaseContentConfiguration<T> target) where T : Talven.Common.Procedures.BaseContentConfiguration
        {
            target._replaceButton = replace;
            // Without the library flag no menu is made and _replaceDropdown is not assigned here.
            if (withLibrary) target._replaceDropdown = SourceMenu(replace.Transform, (ContentRowMenus.LocalKey, "Local file"), (ContentRowMenus.CloudKey, "From the library"),
                (ContentRowMenus.EmptyKey, "Empty"));
            target._flagTabHolder = tabs;
            target._variantMenu = variantMenu;
            target._addNewVariantButton = addVariant;
            target._replaceVariantButton = replaceVariant;
            target._deleteVariantButton = deleteVariant;
            target._addLanguageVariantsButton = addLanguages;
            target._activeLanguageText = language;
            target._activeLanguageSubText = subText;
            target._commonImportedFileNameText = commonLine;
            target._imageLoaderAndDisplayer = preview;
            // Each trigger sits on its label's own object, so the variant's file line and the
            // common one carry separate tooltips.
            target._variantTooltip = subText.SceneObject.AddComponent<TalvenTooltipTrigger>();
            target._commonTooltip = commonLine.SceneObject.AddComponent<TalvenTooltipTrigger>();
        }
    }

    /// <summary>A content list: its add button opens the menu of sources.</summary>
    public static TList CreateListTemplate<TList>(string name, params (string Key, string Label)[] options) where TList : DisplayFoldableList, new()
    {
        var row = InspectorRowAssets.CreateChildHolderTemplate<TList>(name);
        var header = row.Transform.Find("Header")!;
        var add = HeaderButton(header, "+", "Add Button", -8f, 110f);
        row._addNewElementButton = add;
        // The menu hangs under the add button and keeps the order of the options as passed.
        var menu = SourceMenu(add.Transform, options);
        // The field is set per concrete list type. A list type missing from this chain would have
        // a menu in its hierarchy but no reference to it.
        if (row is DisplayContentList models) models._addNewDropdown = menu;
        else if (row is DisplayAudioList sounds) sounds._addNewDropdown = menu;
        else if (row is DisplayImageList images) images._addNewDropdown = menu;
        else if (row is DisplayVideoList videos) videos._addNewDropdown = menu;
        return row;
    }

    /// <summary>
    /// Appends to the prefixes the row already has and returns the same row, so the call can wrap a
    /// builder inside AddTemplate.
    /// </summary>
    private static T Prefixed<T>(T row, params string[] prefixes) where T : DisplayBase
    {
        row._fieldPrefixes.AddRange(prefixes);
        return row;
    }

    private static Label RefCount(DisplayAudioContentConfiguration row)
    {
        var text = UIFactory.CreateLabel(row.Transform.Find("Header")!, "", FontSize - 2f, "Reference Count");
        text.RaycastTarget = false;
        // Covers 150 to 190 units from the right edge, just left of the replace button; the sound
        // row has no settings button to collide with.
        text.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(40f, RowHeight));
        return text;
    }

    /// <summary>A command menu hanging under its button; the options without an action or enable test are shown.</summary>
    internal static PopupMenuDropdown SourceMenu(Transform button, params (string Key, string Label)[] options)
    {
        var dropdown = UIFactory.CreateDropdown(button, null, "Source Menu");
        // Pinned by its top edge to the button's lower edge and 60 units wider than the button:
        // under the 100-unit replace button it is 160 wide. Its own height is zero.
        dropdown.SceneObject.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(60f, 0f));
        // Passing true includes inactive children, so labels in parts of the dropdown that are
        // still hidden get the size too.
        foreach (var label in dropdown.SceneObject.GetComponentsInChildren<Label>(true)) label.FontSize = FontSize;
        // The menu is only its open list: the closed dropdown has no face of its own.
        if (dropdown.SceneObject.GetComponent<Image>() is { } face) face.Color = new Color(1f, 1f, 1f, 0f);
        var menu = dropdown.SceneObject.AddComponent<PopupMenuDropdown>();
        // Copies the options into a new list in their given order; no options give an empty list,
        // not null.
        menu._options = options.Select(o => new PopupMenuDropdownOption { Key = o.Key, DisplayName = o.Label }).ToList();
        return menu;
    }

    /// <summary>
    /// right is the offset of the button's right edge from the header's and is negative to move
    /// inwards: -8 with width 28 covers 8 to 36 units from the edge.
    /// </summary>
    private static Button HeaderButton(Transform header, string text, string name, float right, float width)
    {
        var button = UIFactory.CreateButton(header, text, name);
        Fit(button, new Vector2(1f, 1f), new Vector2(right, -3f), new Vector2(width, RowHeight - 6f));
        return button;
    }

    private static Button VariantButton(Transform menu, string text, string name, float left, bool withLibrary)
    {
        var button = UIFactory.CreateButton(menu, text, name);
        Fit(button, new Vector2(0f, 1f), new Vector2(left, -2f * RowHeight - 2f), new Vector2(140f, RowHeight - 6f));
        // The menu is not returned. It stays a component below the button, so it has to be reached
        // through the button's children.
        if (withLibrary) SourceMenu(button.Transform, (ContentRowMenus.LocalKey, "Local file"), (ContentRowMenus.CloudKey, "From the library"), (ContentRowMenus.EmptyKey, "Empty"));
        return button;
    }

    /// <summary>
    /// One vector serves as both anchors and the pivot, so the size stays fixed when the parent
    /// stretches, and position is measured from that same corner or edge point.
    /// </summary>
    private static void Fit(Button button, Vector2 anchor, Vector2 position, Vector2 size)
    {
        button.SceneObject.Rect().SetPlacement(anchor, anchor, anchor, position, size);
        foreach (var label in button.SceneObject.GetComponentsInChildren<Label>(true)) label.FontSize = FontSize - 1f;
    }

    private static Label Text(Transform parent, string name, float top)
    {
        var text = UIFactory.CreateLabel(parent, "", FontSize - 1f, name);
        text.Alignment = TextAnchor.MiddleLeft;
        // Directly in the panel a label starts at 180 and, with a width of the parent's less 188,
        // ends 8 units before the right edge. In any other parent it spans the full width.
        text.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(parent.SceneObject.Name == "Panel" ? TextLeft : 0f, top - 2f),
            new Vector2(parent.SceneObject.Name == "Panel" ? -TextLeft - 8f : 0f, RowHeight));
        return text;
    }
}
