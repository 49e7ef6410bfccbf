/*
 * Builds the avatar editor's object tree in code and hands back components whose references are
 * already wired. Build creates the canvas, the editor component and the panel, then has private
 * helpers fill in the side buttons, four sub-menus, the flat preview and the headset preview, each
 * storing what it made in the editor's fields. The sub-menus share one set of templates and differ
 * only in their menu type and entry list. BuildCameraBox is a separate entry point that Build does
 * not call, and its box comes back inactive. Selection, colour and drag behaviour belongs to the
 * attached components; the code here only creates, places and connects.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI;
using Talven.UI.DUZ;
using static Talven.AppState.AvatarSettings;

namespace Talven.Assets;

/// <summary>
/// The avatar editor, built in code: side buttons, four sub-menus matching the seeded models, the preview on its
/// halo with its drag surface, the name field and the buttons, the colour picker window, and the camera box that
/// renders the preview. Laid out on a 1920 × 1080 reference.
/// </summary>
public static class AvatarEditorAssets
{
    /// <summary>
    /// These tags are compile-time constants joined from the shared category prefix and a suffix.
    /// The entry lists below put them in SubMenuEntry.Tag, so a changed suffix must also change
    /// wherever equipment is tagged with it.
    /// </summary>
    public const string FaceTag = AvatarEquipmentTags.CategoryPrefix + "facestructure";
    public const string HairTag = AvatarEquipmentTags.CategoryPrefix + "hair";
    public const string BeardTag = AvatarEquipmentTags.CategoryPrefix + "beard";
    public const string StubbleTag = AvatarEquipmentTags.CategoryPrefix + "stubble";
    public const string ShirtTag = AvatarEquipmentTags.CategoryPrefix + "shirt";
    public const string GlassesTag = AvatarEquipmentTags.CategoryPrefix + "glasses";
    public const string HatTag = AvatarEquipmentTags.CategoryPrefix + "hat";

    /// <summary>
    /// The width is repeated as a literal in PreviewWidth, so the two have to change together. Side
    /// column, menu and preview then fill the panel exactly: 190 + 820 + 550 = 1560.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1560f, 880f);

    // The name, its field and the Save and Close captions: capitals ten pixels high at 1280 x 720.
    private const float NameText = 24f;
    private const float SideWidth = 190f;
    private const float MenuWidth = 820f;
    /// <summary>
    /// Whatever the side column and the menu leave over: 1560 - 190 - 820 = 550. The halo and
    /// preview are 470 wide, which leaves 40 on either side, so widening the menu by more than 80
    /// would push them past this strip.
    /// </summary>
    private const float PreviewWidth = 1560f - SideWidth - MenuWidth;
    private static readonly Color Ink = new(0.13f, 0.15f, 0.2f);
    private static readonly Color Panel = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color Tile = new(0.9f, 0.91f, 0.93f);

    /// <summary>
    /// Ordered from lightest to darkest, and the order matters: FaceEntries takes the first and
    /// last elements as the two ends of the skin tone slider. Inserting a colour at either end
    /// therefore changes the slider as well as the picker's presets.
    /// </summary>
    public static readonly Color[] SkinPresets =
    [
        new(0.98f, 0.87f, 0.78f), new(0.94f, 0.78f, 0.66f), new(0.87f, 0.71f, 0.58f), new(0.74f, 0.58f, 0.45f),
        new(0.6f, 0.43f, 0.31f), new(0.45f, 0.31f, 0.22f), new(0.3f, 0.2f, 0.14f),
    ];

    /// <summary>
    /// Offered only as picker presets, so unlike the skin colours their order sets no slider ends.
    /// </summary>
    public static readonly Color[] HairPresets =
    [
        new(0.1f, 0.08f, 0.07f), new(0.28f, 0.2f, 0.14f), new(0.54f, 0.42f, 0.33f), new(0.85f, 0.7f, 0.45f),
        new(0.65f, 0.25f, 0.12f), new(0.75f, 0.75f, 0.75f),
    ];

    /// <summary>The editor on a canvas of its own, above the login and the lobby.</summary>
    public static AvatarConfigurator Build() => Build<AvatarConfigurator>();

    /// <typeparam name="T">The editor's type; a test gives one that lists and fetches from memory.</typeparam>
    public static T Build<T>() where T : AvatarConfigurator, new()
    {
        var canvas = PopupAssets.CreateScaledCanvas("Avatar Editor Canvas", 8);

        var root = UIObject.Create("Avatar Editor 2D", canvas.Transform);
        root.Rect().Stretch();
        // The component is attached before the objects it refers to exist, and its fields are
        // filled over the rest of this method. Anything T does at the moment it is added will find
        // those fields unset.
        var editor = root.AddComponent<T>();

        // Everything that stays while the sub-menus switch lives on the background group.
        var dim = UIObject.Create<Image>("Background", root.Transform);
        // Stretched over the whole canvas at 45 percent opacity, it darkens what lies behind the
        // editor while the panel stands on top.
        dim.Color = new Color(0.05f, 0.07f, 0.1f, 0.45f);
        dim.Rect().Stretch();
        // The panel and the four sub-menus are all descendants of this object, so fading or
        // disabling this group affects them too, on top of their own groups. The headset preview
        // hangs from the root instead and is not touched by it.
        var background = dim.SceneObject.AddComponent<CanvasGroup>();
        editor.Background = background;

        var panel = UIObject.Create<Image>("Panel", dim.Transform);
        panel.Color = Panel;
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var shadow = panel.SceneObject.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.25f);
        shadow.OffsetDistance = 6f;

        var rootGroup = UIObject.Create("Root Menu", panel.Transform);
        // Covers the same strip as the sub-menus: it starts where the side column ends, at 190,
        // and is 820 wide over the panel's full height.
        rootGroup.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(SideWidth, 0f), new Vector2(MenuWidth, 0f));
        editor.RootMenuCanvasGroup = rootGroup.AddComponent<CanvasGroup>();

        // Order under the panel is drawing order, with later siblings on top. The preview comes
        // last, so its close cross is drawn above the rest of the panel.
        BuildSideButtons(editor, panel.Transform);
        var buttonTemplate = ChoiceButtonTemplate();
        // One set of templates is built per editor and the same five objects go to all four menus.
        // A change made to a template object itself, rather than to a copy, would show up in each
        // menu.
        var shared = new SubMenuTemplates(buttonTemplate, SliderTemplate(), ColorPickerTemplate(), HeadlineTemplate(), ContainerTemplate());
        editor._faceMenu = BuildSubMenu(panel.Transform, "Face Menu", AvatarMenuType.Face, shared, FaceEntries());
        editor._hairMenu = BuildSubMenu(panel.Transform, "Hair Menu", AvatarMenuType.Hair, shared, HairEntries());
        editor._clothesMenu = BuildSubMenu(panel.Transform, "Clothes Menu", AvatarMenuType.Clothes, shared, ClothesEntries());
        editor._accesoriesMenu = BuildSubMenu(panel.Transform, "Accessories Menu", AvatarMenuType.Accessory, shared, AccessoryEntries());
        BuildPreview(editor, panel.Transform);
        BuildHeadsetPreview(editor, root.Transform);
        return editor;
    }

    /// <summary>
    /// Bundles the templates so that BuildSubMenu takes one argument for them. It holds references
    /// only and copies nothing.
    /// </summary>
    private sealed record SubMenuTemplates(SceneObject Button, SceneObject Slider, SceneObject Picker, SceneObject Headline, SceneObject Container);

    /// <summary>
    /// Slider and picker both write AvatarSetting.SkinTone, so they are two ways to edit one value.
    /// The slider runs between the first and last skin preset, while the picker gets a new
    /// collection spread from the array, so editing an entry's list leaves SkinPresets alone. A
    /// face must be chosen, hence AllowEmptySelection = false. Each call returns a new list, which
    /// the menu then keeps as its own.
    /// </summary>
    public static List<SubMenuEntry> FaceEntries() =>
    [
        new() { Headline = "Face", SettingType = AvatarSetting.Face, Tag = FaceTag, SortingBehavior = SubMenuSortingBehavior.Title, AllowEmptySelection = false },
        new() { Headline = "Skin tone", Type = SubMenuEntryType.Slider, SettingType = AvatarSetting.SkinTone, LeftSliderColor = SkinPresets[0], RightSliderColor = SkinPresets[^1] },
        new() { Headline = "Skin colour", Type = SubMenuEntryType.ColorPicker, SettingType = AvatarSetting.SkinTone, CustomSprite = AvatarEditorIcons.Disc96, ColorPickerColors = [.. SkinPresets] },
    ];

    /// <summary>
    /// The three item groups set neither Type nor AllowEmptySelection and so rely on the defaults
    /// of SubMenuEntry; changing those defaults changes this menu. Hair, beard and stubble are
    /// separate settings, so a choice in one group does not take the place of a choice in another.
    /// </summary>
    public static List<SubMenuEntry> HairEntries() =>
    [
        new() { Headline = "Hair", SettingType = AvatarSetting.HairType, Tag = HairTag, SortingBehavior = SubMenuSortingBehavior.Title },
        new() { Headline = "Beard", SettingType = AvatarSetting.Beard, Tag = BeardTag, SortingBehavior = SubMenuSortingBehavior.Title },
        new() { Headline = "Stubble", SettingType = AvatarSetting.Stubble, Tag = StubbleTag, SortingBehavior = SubMenuSortingBehavior.Title },
        new() { Headline = "Hair colour", Type = SubMenuEntryType.ColorPicker, SettingType = AvatarSetting.HairColor, CustomSprite = AvatarEditorIcons.Disc96, ColorPickerColors = [.. HairPresets] },
    ];

    /// <summary>
    /// As with the face, the empty choice is turned off, so the menu offers no way to go without a
    /// shirt.
    /// </summary>
    public static List<SubMenuEntry> ClothesEntries() =>
    [
        new() { Headline = "Shirts", SettingType = AvatarSetting.Shirt, Tag = ShirtTag, SortingBehavior = SubMenuSortingBehavior.Title, AllowEmptySelection = false },
    ];

    /// <summary>
    /// Hats are sorted by BoundsVolume where the other item groups use Title. Both groups here
    /// leave AllowEmptySelection at its default.
    /// </summary>
    public static List<SubMenuEntry> AccessoryEntries() =>
    [
        new() { Headline = "Glasses", SettingType = AvatarSetting.Glasses, Tag = GlassesTag, SortingBehavior = SubMenuSortingBehavior.Title },
        new() { Headline = "Hats", SettingType = AvatarSetting.Hat, Tag = HatTag, SortingBehavior = SubMenuSortingBehavior.BoundsVolume },
    ];

    /// <summary>
    /// The column is 190 wide with 15 of padding on each side, which leaves exactly the 160 that
    /// SideButton uses. Four buttons of 150, three gaps of 16 and 60 of vertical padding come to
    /// 708, so they fit the 880 panel without scrolling; a fifth would bring it to 874.
    /// </summary>
    private static void BuildSideButtons(AvatarConfigurator editor, Transform panel)
    {
        var column = UIObject.Create<Image>("Side Menu", panel);
        column.Color = new Color(0.92f, 0.93f, 0.95f);
        column.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(SideWidth, 0f));
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(15, 15, 30, 30);
        layout.Spacing = 16f;
        layout.ChildControlWidth = true;
        // The layout leaves heights alone, so each button keeps the 150 from its own SizeDelta.
        // Widths are set by the layout.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        editor._faceButton = SideButton(column.Transform, "Face", AvatarEditorIcons.FaceSelected, AvatarEditorIcons.FaceDeselected);
        editor._hairButton = SideButton(column.Transform, "Hair", AvatarEditorIcons.HairSelected, AvatarEditorIcons.HairDeselected);
        editor._clothesButton = SideButton(column.Transform, "Clothes", AvatarEditorIcons.ClothesSelected, AvatarEditorIcons.ClothesDeselected);
        editor._accessoriesButton = SideButton(column.Transform, "Accessories", AvatarEditorIcons.AccessorySelected, AvatarEditorIcons.AccessoryDeselected);
    }

    private static AvatarSideMenuButton SideButton(Transform parent, string name, Sprite selected, Sprite deselected)
    {
        var so = UIObject.Create(name + " Button", parent);
        so.Rect().SizeDelta = new Vector2(160f, 150f);
        so.AddComponent<LayoutElement>().PreferredHeight = 150f;
        var face = so.AddComponent<Image>();
        // Fully transparent, yet it has to be there: it is the button's target graphic and the
        // surface that receives the pointer. The highlight, icon and label on top all have
        // RaycastTarget off so that they don't take the click away from it.
        face.Color = new Color(1f, 1f, 1f, 0f);
        var button = so.AddComponent<Button>();
        button.TargetGraphic = face;
        // Created before the icon and label so that it is drawn behind them.
        var back = UIObject.Create<Image>("Selected", so.Transform);
        back.Color = AvatarEditorIcons.Accent;
        back.Rect().Stretch();
        back.RaycastTarget = false;
        var icon = UIObject.Create<Image>("Icon", so.Transform);
        icon.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(84f, 84f));
        icon.RaycastTarget = false;
        var label = UIFactory.CreateLabel(so.Transform, name, 22f);
        label.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(0f, 34f));
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        var side = so.AddComponent<AvatarSideMenuButton>();
        side._image = icon;
        side._selectedIcon = selected;
        side._deselectIcon = deselected;
        side._button = button;
        side._backgroundImage = back.SceneObject;
        // The button starts out deselected, with the highlight hidden and the matching icon shown.
        // These two lines must agree, or the button would look half selected until its state is
        // next set.
        back.SceneObject.SetActive(false);
        icon.Sprite = deselected;
        return side;
    }

    /// <summary>
    /// Builds one scrolling menu and hands its entries and templates to the
    /// AvatarConfiguratorSubMenu component; no entry is turned into a control here. All four menus
    /// occupy the same rectangle, so the CanvasGroup on each is what lets one be shown while the
    /// others are hidden.
    /// </summary>
    private static AvatarConfiguratorSubMenu BuildSubMenu(Transform panel, string name, AvatarMenuType type, SubMenuTemplates templates, List<SubMenuEntry> entries)
    {
        var scroll = UIFactory.CreateScrollView<TalvenScrollRect>(panel, name);
        // The height of -40 is relative to the stretched anchors: 880 - 40 = 840, centred, which
        // leaves 20 free above and below.
        scroll.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(SideWidth, 0f), new Vector2(MenuWidth, -40f));
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        var content = scroll.Content!;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(30, 20, 10, 20);
        layout.Spacing = 10f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        // Makes the content as tall as its rows add up to. Without it the content would keep a
        // fixed height and the scroll view would not know how far it can scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var menu = scroll.SceneObject.AddComponent<AvatarConfiguratorSubMenu>();
        menu._menuType = type;
        menu._contentParent = content;
        menu._canvasGroup = scroll.SceneObject.AddComponent<CanvasGroup>();
        menu._menuCategories = entries;
        menu._subMenuButtonTemplate = templates.Button;
        menu._sliderSubMenuTemplate = templates.Slider;
        menu._colorPickerTemplate = templates.Picker;
        menu._headlineTemplate = templates.Headline;
        menu._visualsContainerTemplate = templates.Container;
        menu._colorPickerIcon = AvatarEditorIcons.ColorWheel;
        return menu;
    }

    /// <summary>
    /// The label text is empty in the template, so each use has to fill it in. The LayoutElement
    /// gives the row its height of 44 in the menu's vertical layout, as the label is merely
    /// stretched over the row.
    /// </summary>
    public static SceneObject HeadlineTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Headline", asTemplate: true);
        so.AddComponent<LayoutElement>().PreferredHeight = 44f;
        var label = UIFactory.CreateLabel(so.Transform, "", 26f);
        label.Rect().Stretch();
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.LowerLeft;
        label.RaycastTarget = false;
        label.Color = Ink;
        return so;
    }

    /// <summary>
    /// A grid of six columns that grows downwards. The fitter takes its height from the number of
    /// rows: seven choices need two rows, so 2 × 118 + 14 = 250.
    /// </summary>
    public static SceneObject ContainerTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Group", asTemplate: true);
        var grid = so.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(118f, 118f);
        grid.Spacing = new Vector2(14f, 14f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 6;
        so.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return so;
    }

    /// <summary>
    /// The tile matches the cell size in ContainerTemplate, so the two sizes should change
    /// together. The icon and the selection mark ignore the pointer, leaving the tile's own image
    /// to receive clicks. The mark is the later child, so it is drawn over the icon, and it starts
    /// inactive because a new choice is unselected.
    /// </summary>
    public static SceneObject ChoiceButtonTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Choice", asTemplate: true);
        so.Rect().SizeDelta = new Vector2(118f, 118f);
        var face = so.AddComponent<Image>();
        face.Color = Tile;
        var button = so.AddComponent<Button>();
        button.TargetGraphic = face;
        var icon = UIObject.Create<Image>("Icon", so.Transform);
        icon.Rect().Stretch(9f);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.Color = new Color(0.8f, 0.81f, 0.84f);
        var mark = UIObject.Create<Image>("Selected", so.Transform);
        mark.Sprite = AvatarEditorIcons.Mark;
        mark.Rect().Stretch();
        mark.RaycastTarget = false;
        var choice = so.AddComponent<AvatarCharacteristicsButton>();
        choice._backgroundImage = mark.SceneObject;
        choice._icon = icon;
        choice._button = button;
        choice._nothingIcon = AvatarEditorIcons.Nothing;
        mark.SceneObject.SetActive(false);
        return so;
    }

    public static SceneObject SliderTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Colour Slider", asTemplate: true);
        so.AddComponent<LayoutElement>().PreferredHeight = 56f;
        so.Rect().SizeDelta = new Vector2(760f, 56f);
        var slider = UIFactory.CreateSlider(so.Transform);
        slider.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(760f, 44f));
        // Finds the track by its object name, inactive objects included, and falls back to the
        // first image found. Renaming the slider's "Background" child would silently select the
        // fallback.
        var background = slider.SceneObject.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.SceneObject.Name == "Background")
                         ?? slider.SceneObject.GetComponentInChildren<Image>(true)!;
        // An image's colour multiplies its sprite, so white lets whatever the component later puts
        // on the track appear in its true colours. The fill is switched off below because it would
        // cover part of that track.
        background.Color = Color.White;
        if (slider.FillRect is { } fill) fill.SceneObject.SetActive(false);
        // Stays null when the slider has no handle, so AvatarConfigurationSlider has to cope with
        // a missing one.
        var handle = slider.HandleRect?.GetComponent<Image>();
        var component = so.AddComponent<AvatarConfigurationSlider>();
        component._slider = slider;
        component._sliderBackground = background;
        component._sliderHandle = handle;
        return so;
    }

    /// <summary>The picker window: the wheel with its handle, the value slider beside it and the arrow at the opener.</summary>
    public static SceneObject ColorPickerTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Colour Picker", asTemplate: true);
        // The root has no size and serves as an anchor point. The window's pivot is its top
        // centre, so it hangs below that point, reaching 220 to each side and 400 down.
        so.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var window = UIObject.Create<Image>("Window", so.Transform);
        window.Color = Color.White;
        window.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(440f, 400f));
        var shadow = window.SceneObject.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.3f);
        shadow.OffsetDistance = 4f;
        var wheel = UIObject.Create<Image>("Wheel", window.Transform);
        // Across the 440 window the wheel covers 20 to 360 and the value slider 380 to 416, which
        // leaves a gap of 20 between them. Both are 340 tall and centred, with 30 free above and
        // below.
        wheel.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(340f, 340f));
        // A child of the wheel, so its position is expressed in the wheel's own space. It ignores
        // the pointer, so a press on it still reaches the wheel.
        var handle = UIObject.Create<Image>("Handle", wheel.Transform);
        handle.Sprite = AvatarEditorIcons.Disc96;
        handle.Rect().SizeDelta = new Vector2(34f, 34f);
        handle.RaycastTarget = false;
        var slider = UIFactory.CreateSlider(window.Transform, "Value Slider");
        slider.Direction = SliderDirection.BottomToTop;
        slider.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(36f, 340f));
        var ramp = slider.SceneObject.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.SceneObject.Name == "Background")
                   ?? slider.SceneObject.GetComponentInChildren<Image>(true)!;
        ramp.Color = Color.White;
        if (slider.FillRect is { } fill) fill.SceneObject.SetActive(false);
        // Attached to the root rather than the window, so it can be moved without moving the
        // window and the reverse.
        var arrow = UIObject.Create<Image>("Arrow", so.Transform);
        arrow.Sprite = AvatarEditorIcons.Arrow;
        arrow.Rect().SizeDelta = new Vector2(30f, 40f);
        arrow.RaycastTarget = false;
        // The picker component sits on the wheel, not on the template's root, so code that has a
        // copy of the template must look for it among the children. _parentObject leads back from
        // it to the root.
        var picker = wheel.SceneObject.AddComponent<AvatarColorPicker>();
        picker._parentObject = so.Rect();
        picker._arrowObject = arrow.Rect();
        picker._colorWheel = wheel;
        picker._dragHandle = handle.Transform;
        picker._dragHandleImage = handle;
        picker._valueSlider = slider;
        picker._valueSliderBackground = ramp;
        picker._valueSliderHandle = slider.HandleRect?.GetComponent<Image>();
        return so;
    }

    /// <summary>
    /// Top-anchored pieces run downwards: title from 28 to 68, halo and preview from 80 to 550.
    /// Bottom-anchored ones run upwards: buttons from 70 to 126, name field from 170 to 226, its
    /// label from 232 to 262. In a panel 880 high the preview ends 330 above the bottom, so 68 stay
    /// free between the two stacks, and a shorter panel uses that up first.
    /// </summary>
    private static void BuildPreview(AvatarConfigurator editor, Transform panel)
    {
        var side = UIObject.Create("Preview Side", panel);
        side.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(PreviewWidth, 0f));
        var title = UIFactory.CreateLabel(side.Transform, "Your avatar", 30f, "Title");
        title.FontStyle = FontStyle.Bold;
        title.Color = Ink;
        title.RaycastTarget = false;
        title.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(-60f, 40f));

        var halo = UIObject.Create<Image>("Halo", side.Transform);
        halo.Sprite = AvatarEditorIcons.Halo;
        halo.RaycastTarget = false;
        halo.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(470f, 470f));
        // Has the halo's exact rectangle and comes after it, so the avatar is drawn over the halo.
        // This image also carries the DragSensor and so must keep receiving the pointer, unlike
        // the halo. No texture is assigned here.
        var image = UIObject.Create<RawImage>("Preview", side.Transform);
        image.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(470f, 470f));
        editor._avatarImage = image;
        editor._avatarDragHandler = image.SceneObject.AddComponent<DragSensor>();

        var nameLabel = UIFactory.CreateLabel(side.Transform, "Display name", NameText, "Name Label");
        nameLabel.Color = Ink;
        nameLabel.RaycastTarget = false;
        nameLabel.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(-80f, 30f));
        var field = PopupAssets.BuildInputField(side.Transform);
        field.SceneObject.Name = "Name Field";
        field.CharacterLimit = 64;
        field.TextComponent!.FontSize = NameText;
        if (field.Placeholder is Label hint) hint.FontSize = NameText;
        // Stretched with a width of -80: 550 - 80 = 470, the same width as the preview above.
        field.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(-80f, 56f));
        editor._avatarDisplayName = field;

        // Each button is 200 wide and centred 110 from the middle, so they cover -210 to -10 and
        // 10 to 210 with a gap of 20. Wider buttons need larger offsets.
        editor._saveButton = ActionButton(side.Transform, "Save", new Vector2(-110f, 70f), StylableButton.ColorTheme.CallToAction);
        editor._closeButton = ActionButton(side.Transform, "Close", new Vector2(110f, 70f), StylableButton.ColorTheme.Gray);

        // A child of the panel, so its corner is the panel's corner. It overlaps the right end of
        // the title's rectangle, which does no harm because the title ignores the pointer and the
        // cross is drawn later.
        var cross = UIObject.Create<Image>("Close Cross", panel);
        cross.Sprite = AvatarEditorIcons.Cross;
        cross.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(48f, 48f));
        var crossButton = cross.SceneObject.AddComponent<Button>();
        crossButton.TargetGraphic = cross;
        editor._closeCrossButton = crossButton;
    }

    /// <summary>
    /// Expects PopupAssets.BuildButton to supply a StylableButton on the button itself and a Label
    /// below it; the null-forgiving operators mean a missing one fails here with an exception.
    /// </summary>
    private static Button ActionButton(Transform parent, string text, Vector2 position, StylableButton.ColorTheme theme)
    {
        var button = PopupAssets.BuildButton(parent, text);
        button.SceneObject.Name = text + " Button";
        button.GetComponent<StylableButton>()!.ButtonColorTheme = theme;
        button.GetComponentInChildren<Label>(true)!.FontSize = NameText;
        button.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), position, new Vector2(200f, 56f));
        return button;
    }

    // On headsets the preview stands beside the menu and two handles turn it.
    private static void BuildHeadsetPreview(AvatarConfigurator editor, Transform root)
    {
        var holder = new SceneObject("Local Avatar Holder");
        holder.Transform.SetParent(root, false);
        var spinner = new SceneObject("Avatar Spinner");
        spinner.Transform.SetParent(holder.Transform, false);
        // The editor gets the spinner, not the outer holder, so an avatar placed under it turns
        // when the scroller turns the spinner. The scroller is a sibling of the spinner, which
        // keeps the handles still while the avatar rotates.
        editor._localAvatarHolder = spinner.Transform;
        var scroller = new SceneObject("Avatar Scroller").AddComponent<AvatarScroller>();
        scroller.Transform.SetParent(holder.Transform, false);
        scroller._avatarSpinner = spinner.Transform;
        var drives = new List<Talven.XRCore.LinearDrive>();
        // One handle on each side of the avatar, 0.7 apart, each with a line of its own.
        foreach (float x in new[] { -0.35f, 0.35f })
        {
            var handle = new SceneObject("Scroller Handle");
            handle.Transform.SetParent(scroller.Transform, false);
            var start = new SceneObject("Start").Transform;
            var end = new SceneObject("End").Transform;
            // The ends belong to the scroller, not to the handle. If they were children of the
            // handle they would move along with it and the line would have no fixed ends. The line
            // is 0.6 long and the handle starts at its midpoint.
            start.SetParent(scroller.Transform, false);
            end.SetParent(scroller.Transform, false);
            start.LocalPosition = new Vector3(x, 0.1f, -0.3f);
            end.LocalPosition = new Vector3(x, 0.1f, 0.3f);
            // A knob on the line that a hand or ray grabs; the drive keeps it on the line while it is held.
            handle.Transform.LocalPosition = new Vector3(x, 0.1f, 0f);
            handle.AddComponent<SphereCollider>().Radius = 0.05f;
            handle.AddComponent<Talven.XRCore.SimpleInteractable>();
            // The visible sphere is a child so that its scale of 0.08 applies to the mesh alone
            // and leaves the collider radius on the handle unchanged.
            var knob = new SceneObject("Knob");
            knob.Transform.SetParent(handle.Transform, false);
            knob.Transform.LocalScale = new Vector3(0.08f);
            knob.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
            knob.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Scroller Knob", Color = new Color(0.85f, 0.87f, 0.9f) };
            var drive = handle.AddComponent<Talven.XRCore.LinearDrive>();
            drive.StartPosition = start;
            drive.EndPosition = end;
            drives.Add(drive);
        }
        scroller._linearDrive = [.. drives];
        editor._avatarScroller = scroller;
    }

    /// <summary>The box that renders preview avatars into a texture, far from every room so no other camera sees it.</summary>
    public static AvatarCameraBox BuildCameraBox(Transform? parent)
    {
        var so = new SceneObject("Avatar Camera Box");
        so.Transform.SetParent(parent, false);
        // Sets the world position, and does so after parenting, so the box ends up at -2000
        // wherever the parent stands.
        so.Transform.Position = new Vector3(0f, -2000f, 0f);
        var box = so.AddComponent<AvatarCameraBox>();
        // Parents without keeping the world position, so each child starts at the box's origin and
        // the offsets set below are relative to the box.
        Transform Child(string name)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(so.Transform, false);
            return t;
        }
        box.AvatarHolder = Child("Avatar Holder");
        box.RightHandHolder = Child("Right Hand Holder");
        box.LeftHandHolder = Child("Left Hand Holder");
        box.BoxModel = Child("Box Model").SceneObject;
        var cameraObject = Child("Avatar Camera");
        // Behind the avatar's start pose, so the editor's resting angle of about 210 degrees shows a three-quarter view.
        cameraObject.LocalPosition = new Vector3(0f, 1.5f, -3f);
        var camera = cameraObject.SceneObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 0.4f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Zero alpha keeps the area around the avatar transparent in the rendered picture, which
        // lets the halo behind the preview image show through.
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        // With the camera 3 units from the avatar holder, the clip range of 0.1 to 10 holds the
        // avatar with room on both sides.
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 10f;
        camera.Depth = -10f;
        box.AvatarCamera = camera;
        var light = Child("Avatar Light").SceneObject.AddComponent<Light>();
        light.Type = LightType.Point;
        // On the camera's side of the avatar, a little above and to one side, so the visible half
        // is lit. A point at head height 1.5 is about 2.1 away, well within the range of 6.
        light.Transform.LocalPosition = new Vector3(0.6f, 2f, -2f);
        light.Intensity = 1.2f;
        light.Range = 6f;
        // Done last, once everything is wired. The box comes back switched off, so its camera and
        // light do nothing until something activates it.
        so.SetActive(false);
        return box;
    }
}
