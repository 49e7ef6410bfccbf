/*
 * Keeps a volume slider, a mute button, icons and colours in step with the audio settings held by
 * EnvironmentSettingsManager. Slider and button write to the manager only; its OnSettingsChanged
 * event returns the settings, and RefreshUi redraws the row from them. SetupListEntry must run
 * first, since it fetches the manager and subscribes.
 */
using Common.Audio.Scripts;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>The environment's volume row: a slider, and a button that mutes and unmutes.</summary>
public class ContentListEnvironmentVolumeEntry : AbstractListEntry
{
    public Label? TitleText;
    public Slider? VolumeSlider;
    public Button? MuteButton;
    public Label? MuteButtonText;
    public Label? VolumeText;
    /// <summary>
    /// Upper bounds in percent, one per icon. They must ascend, because IconIndex stops at the
    /// first bound that fits.
    /// </summary>
    public List<int> VolumeThresholds = new() { 33, 66, 100 };
    public Image? AudioImage1;
    public Image? AudioImage2;
    public Sprite? MutedIcon;
    public List<Sprite?> AudioIcons = new();
    public Image? SliderBarImage;
    public Image? SliderKnobImage;
    public Color SliderNormalColor = Color.White;
    public Color SliderMutedColor = Color.White;

    /// <summary>The icon shown last: -1 for the muted icon, else its index in the icons.</summary>
    public int ShownIcon { get; private set; }

    private EnvironmentSettingsManager? _manager;
    private EnvironmentSettings? _settings;

    public void SetupListEntry()
    {
        _manager = EnvironmentSettingsManager.Instance;
        // Removing the handler first keeps a repeated setup from subscribing twice.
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
        // Moving the slider while muted unmutes first, so the new volume is heard.
        if (_manager.EnvironmentAudioMuted) _manager.EnvironmentAudioMuted = false;
        _manager.EnvironmentAudioVolume = value;
    }

    /// <summary>The volume in whole percent, halves to even.</summary>
    public static int VolumePercent(float volume) => (int)MathF.Round(volume * 100f, MidpointRounding.ToEven);

    /// <summary>The first threshold the value stays within, or the last icon above them all.</summary>
    public static int IconIndex(float value, IReadOnlyList<int> thresholds, int icons)
    {
        // With bounds 33, 66, 100 and three icons, 33 gives 0, 50 gives 1 and 120 gives 2. The
        // index is capped at the last icon, and is 0 when there are no icons.
        for (int i = 0; i < thresholds.Count; i++)
            if (value <= thresholds[i]) return Math.Min(i, Math.Max(icons - 1, 0));
        return Math.Max(icons - 1, 0);
    }

    public override void RefreshUi()
    {
        if (_settings is null) return;
        if (TitleText is not null) TitleText.Text = "Room sound";
        // Muting shows the slider at zero but leaves the stored volume alone, so unmuting restores
        // it. A notifying set would reach OnSliderChanged, which would unmute and store the zero.
        VolumeSlider?.SetValueWithoutNotify(_settings.EnvironmentAudioMuted ? 0f : _settings.EnvironmentAudioVolume);
        if (MuteButtonText is not null) MuteButtonText.Text = _settings.EnvironmentAudioMuted ? "Unmute" : "Mute";
        int percent = VolumePercent(_settings.EnvironmentAudioVolume);
        // A volume that rounds to zero looks muted too: 0.004 becomes 0 percent, though the button
        // still reads "Mute".
        bool muted = _settings.EnvironmentAudioMuted || percent <= 0;
        // Counts the longer of the two lists, so ShownIcon follows the thresholds even when fewer
        // icons are assigned; the next line then shows no sprite.
        ShownIcon = muted ? -1 : IconIndex(percent, VolumeThresholds, Math.Max(AudioIcons.Count, VolumeThresholds.Count));
        var icon = muted ? MutedIcon : ShownIcon < AudioIcons.Count ? AudioIcons[ShownIcon] : null;
        if (AudioImage1 is not null) AudioImage1.Sprite = icon;
        if (AudioImage2 is not null) AudioImage2.Sprite = icon;
        var colour = muted ? SliderMutedColor : SliderNormalColor;
        if (SliderBarImage is not null) SliderBarImage.Color = colour;
        if (SliderKnobImage is not null) SliderKnobImage.Color = colour;
        if (VolumeText is not null)
        {
            // Shows the stored volume even while muted; only the colour changes.
            VolumeText.Text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
            VolumeText.Color = colour;
        }
    }
}
