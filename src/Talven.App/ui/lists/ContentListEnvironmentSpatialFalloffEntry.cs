/*
 * Keeps a slider and a button in step with the falloff settings held by
 * EnvironmentSettingsManager. User input is written to the manager only; its OnSettingsChanged
 * event brings the settings back, and RefreshUi redraws the row from them. SetupListEntry must run
 * first, since it fetches the manager and subscribes.
 */
using Common.Audio.Scripts;
using Talven.Content.Spaces;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>The voices' falloff row: a distance slider, and a button that switches the falloff on and off.</summary>
public class ContentListEnvironmentSpatialFalloffEntry : AbstractListEntry
{
    public Label? TitleText;
    public Slider? DistanceSlider;
    public Label? DistanceText;
    public Button? EnableButton;
    public Label? EnableButtonText;

    private EnvironmentSettingsManager? _manager;
    private EnvironmentSettings? _settings;

    public void SetupListEntry()
    {
        _manager = EnvironmentSettingsManager.Instance;
        // Removing the handler first keeps a repeated setup from subscribing twice.
        _manager.OnSettingsChanged -= OnSettingsChanged;
        _manager.OnSettingsChanged += OnSettingsChanged;
        _settings = _manager.EnvironmentSettings;
        if (DistanceSlider is not null)
        {
            // Listeners come off before the range is set and go on after it, so a value shifted by
            // the new range is not written to the manager.
            DistanceSlider.OnValueChanged.RemoveAllListeners();
            DistanceSlider.MinValue = EnvironmentSettings.MinSpatialFalloffDistance;
            DistanceSlider.MaxValue = EnvironmentSettings.MaxSpatialFalloffDistance;
            DistanceSlider.OnValueChanged.AddListener(OnSliderChanged);
        }
        EnableButton?.OnClick.RemoveAllListeners();
        EnableButton?.OnClick.AddListener(() => _manager.SpatialFalloffEnabled = !IsOn(_manager.EnvironmentSettings));
        Setup();
    }

    protected override void OnDestroy()
    {
        // The second test asks the engine whether the manager still exists, as it may be destroyed
        // before the row.
        if (_manager is { } manager && manager) manager.OnSettingsChanged -= OnSettingsChanged;
    }

    // A distance of 100 or more is no falloff at all.
    private static bool IsOn(EnvironmentSettings s) => s.SpatialFalloffEnabled && s.SpatialFalloffDistance < EnvironmentSettings.MaxSpatialFalloffDistance;

    private void OnSettingsChanged(EnvironmentSettings settings)
    {
        _settings = settings;
        RefreshUi();
    }

    private void OnSliderChanged(float value)
    {
        if (_manager is null) return;
        // Moving the slider while the falloff is off switches it on before the distance is stored.
        if (!_manager.SpatialFalloffEnabled) _manager.SpatialFalloffEnabled = true;
        _manager.SpatialFalloffDistance = value;
    }

    public override void RefreshUi()
    {
        if (_settings is null) return;
        bool on = IsOn(_settings);
        if (TitleText is not null) TitleText.Text = "Voice falloff";
        // Set silently, or the redraw would call OnSliderChanged and switch a disabled falloff
        // back on. With the falloff on, 12.4 reads "12m"; at the maximum distance the text is
        // "Off".
        DistanceSlider?.SetValueWithoutNotify(_settings.SpatialFalloffDistance);
        if (DistanceText is not null)
            DistanceText.Text = on ? _settings.SpatialFalloffDistance.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "m" : "Off";
        if (EnableButtonText is not null) EnableButtonText.Text = on ? "Turn off" : "Turn on";
    }
}
