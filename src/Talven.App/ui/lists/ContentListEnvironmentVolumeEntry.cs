using Common.Audio.Scripts;
using Talven.Content.Spaces;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>The environment's volume row: a slider, and a button that mutes and unmutes.</summary>
public class ContentListEnvironmentVolumeEntry : AbstractListEntry
{
    public Label? TitleText;
    public Slider? VolumeSlider;
    public Button? MuteButton;
    public Label? MuteButtonText;

    private EnvironmentSettingsManager? _manager;
    private EnvironmentSettings? _settings;

    public void SetupListEntry()
    {
        _manager = EnvironmentSettingsManager.Instance;
        _manager.OnSettingsChanged -= OnSettingsChanged;
        _manager.OnSettingsChanged += OnSettingsChanged;
        _settings = _manager.EnvironmentSettings;
        VolumeSlider?.OnValueChanged.RemoveAllListeners();
        VolumeSlider?.OnValueChanged.AddListener(OnSliderChanged);
        MuteButton?.OnClick.RemoveAllListeners();
        MuteButton?.OnClick.AddListener(() => _manager.EnvironmentAudioMuted = !_manager.EnvironmentAudioMuted);
        Setup();
    }

    protected override void OnDestroy()
    {
        if (_manager is { } manager && manager) manager.OnSettingsChanged -= OnSettingsChanged;
    }

    private void OnSettingsChanged(EnvironmentSettings settings)
    {
        _settings = settings;
        RefreshUi();
    }

    private void OnSliderChanged(float value)
    {
        if (_manager is null) return;
        if (_manager.EnvironmentAudioMuted) _manager.EnvironmentAudioMuted = false;
        _manager.EnvironmentAudioVolume = value;
    }

    public override void RefreshUi()
    {
        if (_settings is null) return;
        if (TitleText is not null) TitleText.Text = "Room sound";
        VolumeSlider?.SetValueWithoutNotify(_settings.EnvironmentAudioMuted ? 0f : _settings.EnvironmentAudioVolume);
        if (MuteButtonText is not null) MuteButtonText.Text = _settings.EnvironmentAudioMuted ? "Unmute" : "Mute";
    }
}
