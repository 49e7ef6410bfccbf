/*
 * Describes one sub-menu group in plain public fields that other code reads and writes; it has no
 * logic, only the defaults an entry starts with.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>One group of an editor sub-menu: model choices, a colour slider or preset colours with a picker.</summary>
public class SubMenuEntry
{
    public SubMenuEntryType Type = SubMenuEntryType.Buttons;
    public AvatarSettings.AvatarSetting SettingType = AvatarSettings.AvatarSetting.LogoVisibility;
    public string? Headline;
    /// <summary>
    /// All zeros, alpha included, is the start value of each single colour in this class.
    /// </summary>
    public Color PrefetchColor = new(0, 0, 0, 0);
    public Color BackgroundColor = new(0, 0, 0, 0);
    public string? Tag;
    public Sprite? CustomSprite;
    public Color CustomSpriteColor = new(0, 0, 0, 0);
    public SubMenuSortingBehavior SortingBehavior = SubMenuSortingBehavior.None;
    public bool AllowEmptySelection = true;
    public Color LeftSliderColor = new(0, 0, 0, 0);
    public Color RightSliderColor = new(0, 0, 0, 0);
    public List<Color>? ColorPickerColors;
    public float ColorPickerVMin = 0.01f;
    public float ColorPickerVMax = 1f;

    // Filled by every build.
    public List<AvatarCharacteristicsButton> SubMenuButtons = new();
    public List<AvatarCharacteristicsButton> ColorEntryButtons = new();
    /// <summary>
    /// Null until assigned, and single items may be null as well, so a reader has to check both.
    /// </summary>
    public List<BackendFileInfo?>? Visuals;
    public SceneObject? VisualsContainer;
}
