/*
 * Builds one page of avatar choices from configured entries and keeps its selection marks in step
 * with the avatar's settings. Initialize clears the page, then walks the entries in order, giving
 * each a headline and a model, slider or colour group. Clicks and drags write into the manager's
 * current settings, and the refresh methods then read those settings back to decide what is
 * marked, so the settings are the source of truth. A subscription to the selected menu type
 * repeats the refresh when this page is opened. ValidateSettings depends on the file lists that
 * Initialize stores in the entries.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using static Talven.AppState.AvatarSettings;

namespace Talven.Avatars;

/// <summary>
/// One page of the avatar editor: a column of headlines and groups (model choices, a colour slider, preset
/// colours with a picker) built from its entries and the editor's model list, rebuilt with every new list.
/// </summary>
public class AvatarConfiguratorSubMenu : Component
{
    [SerializeField] internal AvatarMenuType _menuType;
    [SerializeField] internal Transform? _contentParent;
    [SerializeField] internal CanvasGroup? _canvasGroup;
    [SerializeField] internal List<SubMenuEntry> _menuCategories = new();
    [SerializeField] internal SceneObject? _subMenuButtonTemplate;
    [SerializeField] internal SceneObject? _sliderSubMenuTemplate;
    [SerializeField] internal SceneObject? _colorPickerTemplate;
    [SerializeField] internal SceneObject? _headlineTemplate;
    [SerializeField] internal SceneObject? _visualsContainerTemplate;
    [SerializeField] internal SceneObject? _iPhonesubMenuButtonTemplate, _iPhonesliderSubMenuTemplate, _iPhoneheadlineTemplate, _iPhonevisualsContainerTemplate;
    [SerializeField] internal Sprite? _colorPickerIcon;

    private PlatformState? _platformState;
    private AvatarConfiguratorState? _configuratorState;
    private TalvenAvatarManager? _avatarManager;
    /// <summary>
    /// These three controls are held per page, not per entry, so the refresh code assumes at most
    /// one slider entry and one colour entry in _menuCategories.
    /// </summary>
    private AvatarCharacteristicsButton? _colorPickerButton;
    private AvatarConfigurationSlider? _avatarConfigurationSlider;
    private AvatarColorPicker? _colorPicker;

    public CanvasGroup? SubMenuCanvas => _canvasGroup;
    public AvatarMenuType MenuType => _menuType;
    public AvatarColorPicker? ColorPicker => _colorPicker;
    public AvatarCharacteristicsButton? ColorPickerButton => _colorPickerButton;
    public AvatarConfigurationSlider? ConfigurationSlider => _avatarConfigurationSlider;

    /// <summary>
    /// Looked up again at each use, so a click handler built earlier still acts on the settings
    /// that are current when it runs. Null without a manager, and callers then skip the write or
    /// use a fallback.
    /// </summary>
    private AvatarSettings? Current => _avatarManager ? _avatarManager!.CurrentSettings : null;

    private bool Iphone => _platformState?.IsIphone.Value == true;

    /// <summary>
    /// An iPhone without its own variant assigned falls back to the normal template. The result is
    /// null only when the chosen fallback is unassigned too, and callers then leave that element
    /// out.
    /// </summary>
    private SceneObject? Pick(SceneObject? normal, SceneObject? iphone) => Iphone && iphone is not null ? iphone : normal;

    /// <summary>
    /// Can be called again with a new list, because CleanSubMenu removes the previous buttons and
    /// subscription first. The manager must be assigned before the groups are built, since each
    /// group reads Current to set its initial marks.
    /// </summary>
    public void Initialize(TalvenAvatarManager? avatarManager, List<BackendFileInfo> avatarVisuals)
    {
        _avatarManager = avatarManager;
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
        _configuratorState = TalvenStateManager.GetSingleton<AvatarConfiguratorState>(true);
        CleanSubMenu();
        foreach (var entry in _menuCategories)
        {
            MakeHeadline(entry);
            switch (entry.Type)
            {
                case SubMenuEntryType.Buttons: BuildModelGroup(entry, avatarVisuals); break;
                case SubMenuEntryType.Slider: BuildSliderGroup(entry); break;
                default: BuildColorGroup(entry); break;
            }
        }
        // Subscribing comes last so that the callback finds complete groups. CleanSubMenu has
        // dropped any earlier subscription, so repeated calls do not stack up.
        if (_configuratorState is { } state) TalvenStateManager.Subscribe(this, OnMenuTypeChanged, state.MenuType);
    }

    private void MakeHeadline(SubMenuEntry entry)
    {
        if (Pick(_headlineTemplate, _iPhoneheadlineTemplate) is not { } template) return;
        var headline = Instantiate(template, _contentParent);
        if (headline.GetComponentInChildren<Label>(true) is { } label) label.Text = entry.Headline ?? "";
    }

    private SceneObject? MakeContainer() =>
        Pick(_visualsContainerTemplate, _iPhonevisualsContainerTemplate) is { } template ? Instantiate(template, _contentParent) : null;

    /// <summary>The files that carry the tag exactly, in the entry's order; both orders keep ties in listing order.</summary>
    public static List<BackendFileInfo?> FilterAndSort(IEnumerable<BackendFileInfo> files, string? tag, SubMenuSortingBehavior sorting)
    {
        // Files without a tag list are dropped. The comparison is ordinal, so a tag that differs
        // only in case does not match.
        var list = files.Where(f => f.tags is { } tags && tags.Contains(tag ?? "", StringComparer.Ordinal)).ToList();
        IEnumerable<BackendFileInfo> ordered = sorting switch
        {
            SubMenuSortingBehavior.Title => list.OrderBy(f => f.MetaData.Title, StringComparer.Ordinal),
            SubMenuSortingBehavior.BoundsVolume => list.OrderBy(Volume),
            _ => list,
        };
        return ordered.Cast<BackendFileInfo?>().ToList();
    }

    /// <summary>
    /// Sort key for BoundsVolume, which orders ascending; a file without bounds counts as 0 and so
    /// comes ahead of those with a positive volume.
    /// </summary>
    private static float Volume(BackendFileInfo file)
    {
        if (file.MetaData.ModelMetaData?.Bounds is not { } bounds) return 0f;
        var e = bounds.Extents;
        // Extents are treated as half sizes, hence 2 × 2 × 2 = 8: extents of 0.5, 1 and 0.25 mean
        // a box of 1 × 2 × 0.5, and 8 × 0.125 gives its volume of 1.
        return 8f * e.X * e.Y * e.Z;
    }

    private void BuildModelGroup(SubMenuEntry entry, List<BackendFileInfo> files)
    {
        var list = FilterAndSort(files, entry.Tag, entry.SortingBehavior);
        // Kept for ValidateSettings, which checks the avatar's choice against this same filtered
        // list.
        entry.Visuals = list;
        entry.VisualsContainer = MakeContainer();
        // The null that stands for "nothing chosen" goes into a copy, so entry.Visuals keeps files
        // only. It is inserted at index 0, where RefreshButtonActivations expects the empty
        // choice.
        var elements = new List<BackendFileInfo?>(list);
        if (entry.AllowEmptySelection) elements.Insert(0, null);
        foreach (var element in elements)
        {
            if (Pick(_subMenuButtonTemplate, _iPhonesubMenuButtonTemplate) is not { } template) break;
            var copy = Instantiate(template, entry.VisualsContainer?.Transform);
            if (copy.GetComponent<AvatarCharacteristicsButton>() is not { } button) continue;
            if (entry.CustomSprite is not null) button.SetCustomIcon(entry.CustomSprite);
            if (!AvatarColors.IsZero(entry.CustomSpriteColor)) button.SetColor(entry.CustomSpriteColor);
            // PrefetchColor takes precedence over BackgroundColor, and either is applied after
            // CustomSpriteColor. With all three set, SetColor receives CustomSpriteColor and then
            // PrefetchColor.
            if (!AvatarColors.IsZero(entry.PrefetchColor)) button.SetColor(entry.PrefetchColor);
            else if (!AvatarColors.IsZero(entry.BackgroundColor)) button.SetColor(entry.BackgroundColor);
            string? id = element?.id;
            button.Initialize(() => ChooseModel(entry, id), id, null);
            entry.SubMenuButtons.Add(button);
        }
        RefreshButtonActivations(entry);
    }

    /// <summary>
    /// A null id comes from the empty choice. Only this entry's marks are refreshed afterwards, and
    /// without current settings the click changes nothing.
    /// </summary>
    private void ChooseModel(SubMenuEntry entry, string? id)
    {
        if (Current is not { } settings) return;
        settings.ChooseComponent(id, entry.SettingType, entry.AllowEmptySelection);
        RefreshButtonActivations(entry);
    }

    /// <summary>
    /// Marks each button whose id is among the avatar's object ids. Several may be marked at once,
    /// and without settings the id list is empty.
    /// </summary>
    public void RefreshButtonActivations(SubMenuEntry entry)
    {
        var ids = Current?.GetObjectIds() ?? new List<string>();
        Log.Info("[AvatarConfiguratorSubMenu] Active ids " + ids.ToStringList());
        bool any = false;
        foreach (var button in entry.SubMenuButtons)
        {
            if (!button) continue;
            bool marked = button.InfoId is { } id && ids.Contains(id);
            button.SetSelectIconState(marked);
            any |= marked;
        }
        // The empty choice has no id and can't match in the loop, so it is marked here when
        // nothing else was. With ids a and b on offer and neither worn, button 0 gets the mark.
        if (!any && entry.AllowEmptySelection && entry.SubMenuButtons.Count > 0 && entry.SubMenuButtons[0]) entry.SubMenuButtons[0].SetSelectIconState(true);
    }

    private void BuildSliderGroup(SubMenuEntry entry)
    {
        var container = MakeContainer();
        if (Pick(_sliderSubMenuTemplate, _iPhonesliderSubMenuTemplate) is not { } template) return;
        var copy = Instantiate(template, container?.Transform);
        _avatarConfigurationSlider = copy.GetComponent<AvatarConfigurationSlider>();
        if (!_avatarConfigurationSlider) return;
        var slider = _avatarConfigurationSlider!;
        // Both end colours are assigned before the two set-up calls, so that they are in place
        // when the background is created.
        slider._leftColor = entry.LeftSliderColor;
        slider._rightColor = entry.RightSliderColor;
        slider.InitializeSlider();
        slider.CreateSliderBackground();
        slider.OnConfigurationSliderColorChanged += color =>
        {
            Current?.SetColor(color, entry.SettingType);
            Log.Info("[AvatarConfiguratorSubMenu] COLOR CHANGED TO " + AvatarColors.Text(color));
        };
        RefreshSlider(entry);
    }

    /// <summary>
    /// Moves the slider to the position nearest the avatar's colour; without settings it stays
    /// where it is.
    /// </summary>
    private void RefreshSlider(SubMenuEntry entry)
    {
        if (_avatarConfigurationSlider && Current is { } settings) _avatarConfigurationSlider!.SetSliderToClosestColor(settings.GetColor(entry.SettingType));
    }

    private void BuildColorGroup(SubMenuEntry entry)
    {
        entry.VisualsContainer = MakeContainer();
        foreach (var preset in entry.ColorPickerColors ?? new List<Color>())
        {
            if (Pick(_subMenuButtonTemplate, _iPhonesubMenuButtonTemplate) is not { } template) break;
            var copy = Instantiate(template, entry.VisualsContainer?.Transform);
            if (copy.GetComponent<AvatarCharacteristicsButton>() is not { } button) continue;
            if (entry.CustomSprite is not null) button.SetCustomIcon(entry.CustomSprite);
            // A non-zero BackgroundColor is shown on every preset button in place of its preset,
            // while a click still applies the preset itself.
            button.SetColor(AvatarColors.IsZero(entry.BackgroundColor) ? preset : entry.BackgroundColor);
            var color = preset;
            button.Initialize(() => PickPreset(entry, color), null, null);
            entry.ColorEntryButtons.Add(button);
        }
        AddColorPickerButton(entry);
        RefreshColorPickSelection(entry);
    }

    /// <summary>
    /// The avatar's colour is written first because the closing refresh compares the buttons with
    /// it. The opener and picker get the same colour, so the picker continues from the preset just
    /// pressed.
    /// </summary>
    private void PickPreset(SubMenuEntry entry, Color color)
    {
        Log.Info("[AvatarConfiguratorSubMenu] Pressed Color " + AvatarColors.Text(color));
        Current?.SetColor(color, entry.SettingType);
        if (_colorPickerButton) _colorPickerButton!.SetColor(color);
        if (_colorPicker) _colorPicker!.SetColor(color);
        RefreshColorPickSelection(entry);
    }

    /// <summary>
    /// Adds the button that opens the free colour picker, after the presets. It is not put into
    /// ColorEntryButtons, so RefreshColorPickSelection handles its mark separately.
    /// </summary>
    private void AddColorPickerButton(SubMenuEntry entry)
    {
        // Cleared up front so that an early return can't leave references to controls of a
        // previously built group.
        _colorPickerButton = null;
        _colorPicker = null;
        if (Pick(_subMenuButtonTemplate, _iPhonesubMenuButtonTemplate) is not { } template) return;
        var copy = Instantiate(template, entry.VisualsContainer?.Transform);
        if (copy.GetComponent<AvatarCharacteristicsButton>() is not { } opener) return;
        opener.SetCustomIcon(_colorPickerIcon);
        var editor = SceneObject.GetComponentInParent<AvatarConfigurator>(true);
        if (!editor || _colorPickerTemplate is null) return;
        _colorPickerButton = opener;
        // The window hangs under the editor rather than this page's column, so clearing
        // _contentParent does not reach it and CleanSubMenu destroys it separately.
        var window = Instantiate(_colorPickerTemplate, editor!.Transform);
        var picker = window.GetComponentInChildren<AvatarColorPicker>(true);
        if (!picker)
        {
            Log.Error("[AvatarConfiguratorSubMenu] No AvatarColorPicker component found on ColorPickerPrefab.");
            Destroy(window);
            return;
        }
        _colorPicker = picker;
        picker!.InitializeColorPicker(entry.ColorPickerVMin, entry.ColorPickerVMax);
        picker.SetRelativeTransform(opener.Transform);
        var current = Current?.GetColor(entry.SettingType) ?? new Color(0, 0, 0, 0);
        picker.SetColor(current);
        opener.SetColor(current);
        // The opener takes the new colour before the refresh, which compares its IconColor with
        // the avatar's colour to decide whether to mark it.
        picker.ColorModified += c =>
        {
            opener.SetColor(c);
            Current?.SetColor(c, entry.SettingType);
            RefreshColorPickSelection(entry);
        };
        opener.Initialize(() =>
        {
            picker.ToggleOpenState();
            // Loads the avatar's present colour on each toggle, since it may have changed by other
            // means since the picker was last used.
            if (Current is { } settings) picker.SetColor(settings.GetColor(entry.SettingType));
        }, null, () =>
        {
            if (Current is { } settings) opener.SetColor(settings.GetColor(entry.SettingType));
        });
    }

    public void RefreshColorPickSelection(SubMenuEntry entry)
    {
        var color = Current?.GetColor(entry.SettingType) ?? new Color(0, 0, 0, 0);
        Log.Info("[AvatarConfiguratorSubMenu] avatar col for " + entry.SettingType + " : " + AvatarColors.Text(color));
        bool any = false;
        foreach (var button in entry.ColorEntryButtons)
        {
            if (!button) continue;
            bool marked = AvatarColors.Approximately(button.IconColor, color);
            button.SetSelectIconState(marked);
            any |= marked;
        }
        // A matching preset wins over the opener. If the avatar is red and a red preset exists,
        // only the preset is marked; a mixed colour that no preset shows marks the opener instead.
        if (_colorPickerButton) _colorPickerButton!.SetSelectIconState(!any && AvatarColors.Approximately(_colorPickerButton.IconColor, color));
    }

    private void OnMenuTypeChanged()
    {
        // Every page may hear the change, but only the one whose type is now selected does any
        // work.
        if (_configuratorState is null || _menuType != _configuratorState.MenuType.Value) return;
        foreach (var entry in _menuCategories)
        {
            switch (entry.Type)
            {
                case SubMenuEntryType.Buttons:
                    foreach (var button in entry.SubMenuButtons)
                        if (button) button.FetchThumbnail(entry.BackgroundColor).Forget("[Avatars]", "Fetching a choice's picture");
                    RefreshButtonActivations(entry);
                    break;
                case SubMenuEntryType.Slider: RefreshSlider(entry); break;
                default: RefreshColorPickSelection(entry); break;
            }
        }
    }

    /// <summary>
    /// Needs Initialize to have run, because entries whose Visuals are still null are skipped.
    /// Slider and colour entries have no file list to check against.
    /// </summary>
    public void ValidateSettings(AvatarSettings settings)
    {
        foreach (var entry in _menuCategories)
            if (entry.Type == SubMenuEntryType.Buttons && entry.Visuals is { } visuals)
                settings.ValidateAgainstBackendList(visuals, entry.SettingType, entry.AllowEmptySelection);
    }

    public void CleanSubMenu()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        foreach (var entry in _menuCategories)
        {
            foreach (var button in entry.ColorEntryButtons.Concat(entry.SubMenuButtons))
            {
                if (!button) continue;
                // Detaching first takes the object out of the column at once, whenever Destroy
                // takes effect, so a rebuild does not lay out new buttons beside old ones.
                button.Transform.SetParent(null, false);
                Destroy(button.SceneObject);
            }
            entry.ColorEntryButtons.Clear();
            entry.SubMenuButtons.Clear();
        }
        if (_contentParent is not null)
        {
            // Iterates over a snapshot because SetParent changes Children during the loop. This
            // also removes the headlines, containers and slider, which no entry list tracks.
            foreach (var child in _contentParent.Children.ToList())
            {
                child.SetParent(null, false);
                Destroy(child.SceneObject);
            }
        }
        // Under the same root as this page, the whole copied window has to go, not just the picker
        // inside it; otherwise only the picker's own object is destroyed.
        if (_colorPicker) Destroy(_colorPicker!.SceneObject.Transform.Root == _colorPicker.Transform.Root ? PickerWindow(_colorPicker!) : _colorPicker.SceneObject);
        _colorPicker = null;
        _colorPickerButton = null;
    }

    // The picker sits somewhere inside the copied window: the copy is the child of the editor it was made under.
    private SceneObject PickerWindow(AvatarColorPicker picker)
    {
        var editor = SceneObject.GetComponentInParent<AvatarConfigurator>(true);
        // Climbs until the parent is the editor. For editor > window > panel > picker, it steps
        // from picker to panel to window and returns the window.
        var t = picker.Transform;
        while (t.Parent is not null && (editor is null || !ReferenceEquals(t.Parent, editor.Transform))) t = t.Parent;
        return t.SceneObject;
    }

    protected override void OnDestroy()
    {
        // Destroying the page alone must also remove the picker window, which lives outside it.
        // During application shutdown this clean-up is skipped.
        if (!PlatformState.IsQuitting) CleanSubMenu();
    }
}
