/*
 * Draws the room's volume and mute state from the shared environment settings and writes the
 * user's changes back to their manager. SetupListEntry subscribes and binds the controls before
 * the first draw; the handlers do nothing without a manager. A redraw follows each handler, each
 * mode switch and each change event from the manager. IconIndex also serves the fall-off row, so a
 * change to it affects both.
 */
using Common.Audio.Scripts;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>The environment's volume row: an icon for the volume, a button that mutes and unmutes, and a slider shown while the row is hovered.</summary>
public class ContentListEnvironmentVolumeEntry : ContentListEnvironmentSliderEntry
{
    public enum Mode
    {
        Normal = 0,
        VolumeSlider = 1,
    }

    public Label? TitleText;
    public Slider? VolumeSlider;
    public Button? MuteButton;
    public Label? MuteButtonText;
    public Label? VolumeText;
    public List<int> VolumeThresholds = new() { 33, 66, 100 };
    public Image? AudioImage1;
    public Image? AudioImage2;
    public Sprite? MutedIcon;
    public List<Sprite?> AudioIcons = new();
    public SceneObject? SliderMode;
    public CanvasGroup? SliderModeCanvasGroup;

    public Mode CurrentMode => Modes.InSliderMode ? Mode.VolumeSlider : Mode.Normal;

    protected override (SceneObject? Normal, SceneObject? Slider, CanvasGroup? Group) ModeObjects => (NormalMode, SliderMode, SliderModeCanvasGroup);

    /// <summary>The icon shown last: -1 for the muted icon, else its index in the icons.</summary>
    public int ShownIcon { get; private set; }

    public void SetupListEntry()
    {
        _manager = Subscribe();
        // Cleared first so that a repeated setup does not leave the handler registered twice.
        VolumeSlider?.OnValueChanged.RemoveAllListeners();
        VolumeSlider?.OnValueChanged.AddListener(OnSliderValueChanged);
        MuteButton?.OnClick.RemoveAllListeners();
        MuteButton?.OnClick.AddListener(OnVolumeButtonPressed);
        Setup();
        SwitchMode(Mode.Normal);
    }

    public void OnVolumeButtonPressed()
    {
        if (_manager is null) return;
        _manager.EnvironmentAudioMuted = !_manager.EnvironmentAudioMuted;
        RefreshUi();
    }

    protected override void ResetMode() => SwitchMode(Mode.Normal);

    public void SwitchMode(Mode mode) => ApplyMode(mode == Mode.VolumeSlider);

    public void OnSliderValueChanged(float value)
    {
        if (_manager is null) return;
        // Moving the slider while muted unmutes, so the chosen volume is heard.
        if (_manager.EnvironmentAudioMuted) _manager.EnvironmentAudioMuted = false;
        _manager.EnvironmentAudioVolume = value;
        RefreshUi();
    }

    /// <summary>The volume in whole percent, halves to even.</summary>
    public static int VolumePercent(float volume) => (int)MathF.Round(volume * 100f, MidpointRounding.ToEven);

    /// <summary>The first threshold the value stays within, or the last icon above them all.</summary>
    public static int IconIndex(float value, IReadOnlyList<int> thresholds, int icons)
    {
        // The first match wins, so the thresholds must ascend. With 33, 66, 100 and three icons,
        // 50 fails the first and returns 1; with one icon the result is capped to 0.
        for (int i = 0; i < thresholds.Count; i++)
            if (value <= thresholds[i]) return Math.Min(i, Math.Max(icons - 1, 0));
        // Also reached with no thresholds; zero icons give 0, not -1.
        return Math.Max(icons - 1, 0);
    }

    public override void RefreshUi()
    {
        if (_settings is null) return;
        if (TitleText is not null) TitleText.Text = "Room sound";
        // A muted row puts the slider at 0 but keeps the stored volume. Notifying here would
        // unmute and store that 0 as the volume.
        VolumeSlider?.SetValueWithoutNotify(_settings.EnvironmentAudioMuted ? 0f : _settings.EnvironmentAudioVolume);
        if (MuteButtonText is not null) MuteButtonText.Text = _settings.EnvironmentAudioMuted ? "Unmute" : "Mute";
        int percent = VolumePercent(_settings.EnvironmentAudioVolume);
        // A volume that rounds to zero looks muted as well: 0.004 becomes 0 percent.
        bool muted = _settings.EnvironmentAudioMuted || percent <= 0;
        ShownIcon = muted ? -1 : IconIndex(percent, VolumeThresholds, Math.Max(AudioIcons.Count, VolumeThresholds.Count));
        var icon = muted ? MutedIcon : ShownIcon < AudioIcons.Count ? AudioIcons[ShownIcon] : null;
        if (AudioImage1 is not null) AudioImage1.Sprite = icon;
        if (AudioImage2 is not null) AudioImage2.Sprite = icon;
        // The stored volume stays readable while muted: 0.4 shows 40 in the muted colour.
        if (VolumeText is not null) VolumeText.Text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tint(VolumeText, muted);
    }
}
