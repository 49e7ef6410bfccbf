/*
 * Builds rows of choice buttons for an import's processing settings and stores each click in one
 * settings object. Start publishes fresh defaults in a static property, then has CreateButtons
 * fill a row per setting with copies of a template button. A click recolours its row through
 * UpdateSettingButtons and then stores the value by callback. Whether the advanced section is open
 * is a separate static flag, so it carries over to the next popup while the choices do not.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Media;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The body of the "Model import" request: one button per choice of texture size limit, texture compression and
/// mesh compression. The choice is kept in <see cref="Settings"/>, which the import reads after "Import".
/// </summary>
public class ModelProcessingSettingsPopup : TalvenPopup
{
    private static bool _showAdvancedSettings;

    static ModelProcessingSettingsPopup() => StaticResets.Register("EditorViews.ModelProcessingSettingsPopup", () =>
    {
        Settings = null;
        _showAdvancedSettings = false;
    });

    [SerializeField] internal Button? _showMoreButton;
    [SerializeField] internal Button? _showLessButton;
    [SerializeField] internal SceneObject? _advancedSettings;
    [SerializeField] internal SceneObject? _textureSizeSetting;
    [SerializeField] internal SceneObject? _textureCompressionSetting;
    [SerializeField] internal SceneObject? _meshCompressionSetting;
    [SerializeField] internal Button? _buttonTemplate;

    /// <summary>The settings being chosen; none until the first popup starts.</summary>
    public static ModelProcessingSettings? Settings { get; set; }

    protected override void Start()
    {
        base.Start();
        _showMoreButton?.OnClick.AddListener(() => ToggleAdvancedSettings(true));
        _showLessButton?.OnClick.AddListener(() => ToggleAdvancedSettings(false));
        // Every popup starts from the defaults, whatever the last one chose.
        var settings = ModelProcessingSettings.Default();
        // The callbacks below write through the captured local, not through the property, so
        // assigning Settings later does not redirect the buttons of a popup already open.
        Settings = settings;
        CreateButtons(_textureSizeSetting, ModelProcessingSettings.TextureResolutionLimits, settings.TextureResolutionLimit, v => settings.TextureResolutionLimit = v);
        CreateButtons(_textureCompressionSetting, ModelProcessingSettings.KTXProcessingModes, settings.KTX, v => settings.KTX = v);
        CreateButtons(_meshCompressionSetting, ModelProcessingSettings.DracoProcessingModes, settings.Draco, v => settings.Draco = v);
        UpdateButtonState();
    }

    /// <summary>
    /// The result runs parallel to values: entry i is the button for values[i], and the entries
    /// stay null when the template or the parent is missing.
    /// </summary>
    public Button?[] CreateButtons<T>(SceneObject? parent, IReadOnlyList<T> values, T defaultValue, Action<T> onButtonPressed)
    {
        var buttons = new Button?[values.Count];
        Button? selected = null;
        if (_buttonTemplate is null || parent is null) return buttons;
        for (int i = 0; i < values.Count; i++)
        {
            var value = values[i];
            var button = Instantiate(_buttonTemplate, parent.Transform);
            button.SceneObject.SetActive(true);
            buttons[i] = button;
            if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label)
                label.Text = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            // Only picks the button to highlight; the callback does not run for the default.
            // Without a match the row starts with no highlight, and among equal values the last
            // one wins.
            if (EqualityComparer<T>.Default.Equals(value, defaultValue)) selected = button;
            // value and button are declared inside the loop, so each listener keeps its own pair,
            // while buttons is shared and already full when a click arrives.
            button.OnClick.AddListener(() =>
            {
                UpdateSettingButtons(buttons, button);
                onButtonPressed(value);
            });
        }
        UpdateSettingButtons(buttons, selected);
        return buttons;
    }

    public static void UpdateSettingButtons(Button?[] buttons, Button? selectedButton)
    {
        // Repaints the whole row, which also clears the former choice. Null entries and buttons
        // without a StylableButton are skipped.
        foreach (var button in buttons)
            if (button?.GetComponent<StylableButton>() is { } styled)
                styled.ButtonColorTheme = ReferenceEquals(button, selectedButton) ? StylableButton.ColorTheme.CallToAction : StylableButton.ColorTheme.Standard;
    }

    public void ToggleAdvancedSettings(bool state)
    {
        _showAdvancedSettings = state;
        UpdateButtonState();
    }

    public void UpdateButtonState()
    {
        _showMoreButton?.SceneObject.SetActive(!_showAdvancedSettings);
        _showLessButton?.SceneObject.SetActive(_showAdvancedSettings);
        _advancedSettings?.SetActive(_showAdvancedSettings);
    }
}
