using Common.Audio.Scripts;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>What the environment's volume and fall-off rows share: hover (or, on iPhone and iPad, a press) shows the slider.</summary>
public abstract class ContentListEnvironmentSliderEntry : AbstractListEntry, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Image? SliderBarImage;
    public Image? SliderKnobImage;
    public Color SliderNormalColor = Color.White;
    public Color SliderMutedColor = Color.White;
    public SceneObject? NormalMode;
    private ListEntrySliderMode? _modes;
    protected EnvironmentSettingsManager? _manager;
    protected EnvironmentSettings? _settings;

    /// <summary>Follows the settings manager's changes (own or another participant's), once.</summary>
    protected EnvironmentSettingsManager Subscribe()
    {
        var manager = EnvironmentSettingsManager.Instance;
        manager.OnSettingsChanged -= OnSettingsChanged;
        manager.OnSettingsChanged += OnSettingsChanged;
        _settings = manager.EnvironmentSettings;
        return manager;
    }

    private void OnSettingsChanged(EnvironmentSettings settings)
    {
        _settings = settings;
        RefreshUi();
    }

    /// <summary>Back to normal mode, as every time the row becomes active.</summary>
    protected abstract void ResetMode();

    protected override void OnEnable()
    {
        if (_manager is not null) ResetMode();
    }

    public override void DeleteListEntry()
    {
        if (_manager is { } manager && manager) manager.OnSettingsChanged -= OnSettingsChanged;
        base.DeleteListEntry();
    }

    protected override void OnDestroy()
    {
        if (_manager is { } manager && manager) manager.OnSettingsChanged -= OnSettingsChanged;
    }

    /// <summary>The row's normal-mode object, its slider bar and the bar's canvas group.</summary>
    protected abstract (SceneObject? Normal, SceneObject? Slider, CanvasGroup? Group) ModeObjects { get; }

    protected ListEntrySliderMode Modes => _modes ??= Make();

    private ListEntrySliderMode Make()
    {
        var (normal, slider, group) = ModeObjects;
        return new ListEntrySliderMode(this) { NormalMode = normal, SliderMode = slider, SliderModeCanvasGroup = group };
    }

    public void OnHoverEnter() => Modes.OnHoverEnter();

    public void OnHoverExit() => Modes.OnHoverExit();

    public void OnListItemPressed() => Modes.OnListItemPressed();

    /// <summary>The slider bar, its knob and the value text take the normal or the muted colour.</summary>
    protected void Tint(Label? text, bool muted)
    {
        var colour = muted ? SliderMutedColor : SliderNormalColor;
        if (SliderBarImage is not null) SliderBarImage.Color = colour;
        if (SliderKnobImage is not null) SliderKnobImage.Color = colour;
        if (text is not null) text.Color = colour;
    }

    /// <summary>Shows the slider or the normal mode, then redraws.</summary>
    protected void ApplyMode(bool slider)
    {
        Modes.Switch(slider);
        RefreshUi();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => OnHoverEnter();

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => OnHoverExit();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => OnListItemPressed();
}
