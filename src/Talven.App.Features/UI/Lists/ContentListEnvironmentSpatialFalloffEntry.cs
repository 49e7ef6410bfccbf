/*
 * Draws the voices' fall-off from the shared environment settings and writes the user's changes
 * back to their manager. SetupListEntry has to run first: until then the button and slider
 * handlers return early and there are no settings to draw. Each handler changes the manager and
 * redraws, while the manager's change event makes the base class take the new settings and redraw
 * too. Hovering goes through the base class and only switches the mode.
 */
using Common.Audio.Scripts;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>
/// The voices' fall-off row: an icon for the distance (off at 100 m or more), a button that switches the fall-off on
/// and off, and a distance slider shown while the row is hovered.
/// </summary>
public class ContentListEnvironmentSpatialFalloffEntry : ContentListEnvironmentSliderEntry
{
    public enum Mode
    {
        Normal = 0,
        DistanceSlider = 1,
    }

    public Label? TitleText;
    public Slider? DistanceSlider;
    public Label? DistanceText;
    public Button? EnableButton;
    public Label? EnableButtonText;
    /// <summary>
    /// Inclusive upper bounds in metres, in ascending order: 25 m gives icon 0, 26 m gives icon 1.
    /// </summary>
    public List<int> DistanceThresholds = new() { 25, 50, 99 };
    public Image? DistanceImage1;
    public Image? DistanceImage2;
    public Sprite? OffIcon;
    public List<Sprite?> DistanceIcons = new();
    public SceneObject? DistanceMode;
    public CanvasGroup? DistanceModeCanvasGroup;

    /// <summary>The icon shown last: -1 for the off icon, else its index in the icons.</summary>
    public int ShownIcon { get; private set; }

    public Mode CurrentMode => Modes.InSliderMode ? Mode.DistanceSlider : Mode.Normal;

    protected override (SceneObject? Normal, SceneObject? Slider, CanvasGroup? Group) ModeObjects => (NormalMode, DistanceMode, DistanceModeCanvasGroup);

    public void SetupListEntry()
    {
        _manager = Subscribe();
        if (DistanceSlider is not null)
        {
            // Cleared before the range is set, so a value change caused by the new range cannot
            // reach the handler, which would switch the fall-off on.
            DistanceSlider.OnValueChanged.RemoveAllListeners();
            DistanceSlider.MinValue = EnvironmentSettings.MinSpatialFalloffDistance;
            DistanceSlider.MaxValue = EnvironmentSettings.MaxSpatialFalloffDistance;
            DistanceSlider.OnValueChanged.AddListener(OnSliderValueChanged);
        }
        EnableButton?.OnClick.RemoveAllListeners();
        EnableButton?.OnClick.AddListener(OnDistanceButtonPressed);
        Setup();
        SwitchMode(Mode.Normal);
    }

    // A distance of 100 or more is no fall-off at all.
    private static bool IsOn(EnvironmentSettings s) => s.SpatialFalloffEnabled && s.SpatialFalloffDistance < EnvironmentSettings.MaxSpatialFalloffDistance;

    public void OnDistanceButtonPressed()
    {
        if (_manager is null) return;
        _manager.SpatialFalloffEnabled = !_manager.SpatialFalloffEnabled;
        RefreshUi();
    }

    public void OnSliderValueChanged(float value)
    {
        if (_manager is null) return;
        // Moving the slider while the fall-off is off switches it on.
        if (!_manager.SpatialFalloffEnabled) _manager.SpatialFalloffEnabled = true;
        _manager.SpatialFalloffDistance = value;
        RefreshUi();
    }

    protected override void ResetMode() => SwitchMode(Mode.Normal);

    public void SwitchMode(Mode mode) => ApplyMode(mode == Mode.DistanceSlider);

    public override void RefreshUi()
    {
        if (_settings is null) return;
        bool on = IsOn(_settings);
        if (TitleText is not null) TitleText.Text = "Voice falloff";
        // Set without notifying, otherwise a redraw would run the slider handler and switch a
        // disabled fall-off back on.
        DistanceSlider?.SetValueWithoutNotify(_settings.SpatialFalloffDistance);
        // The larger count keeps a short icon list from lowering the index. With the default
        // thresholds and no more than three icons, 40 m gives 1, and 99.5 m passes them all and
        // gives 2.
        ShownIcon = on ? ContentListEnvironmentVolumeEntry.IconIndex(_settings.SpatialFalloffDistance, DistanceThresholds, Math.Max(DistanceIcons.Count, DistanceThresholds.Count)) : -1;
        // An index beyond the icon list clears the images instead of throwing.
        var icon = !on ? OffIcon : ShownIcon < DistanceIcons.Count ? DistanceIcons[ShownIcon] : null;
        if (DistanceImage1 is not null) DistanceImage1.Sprite = icon;
        if (DistanceImage2 is not null) DistanceImage2.Sprite = icon;
        if (DistanceText is not null) DistanceText.Text = _settings.SpatialFalloffDistance.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "m";
        Tint(DistanceText, !on);
        if (EnableButtonText is not null) EnableButtonText.Text = on ? "Turn off" : "Turn on";
    }
}
