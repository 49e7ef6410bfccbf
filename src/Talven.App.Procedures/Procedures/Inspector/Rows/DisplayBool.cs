/*
 * Binds a toggle and label to a bool tracker: SetTracker reads the texts and null handling from
 * the attributes, RefreshDisplay shows the tracker's value, and OnValueChanged records the user's
 * choice as a set action and refreshes. SetupCallbacks and OnDestroy add and remove the toggle's
 * listener as a pair. Null appears either as one of the two states or as a hidden toggle,
 * depending on those attributes.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The row of a bool: a check toggle with a text for each state. An optional bool whose null is not "the earlier
/// value" shows null as the state opposite its default, so choosing that state stores null.
/// </summary>
public class DisplayBool : DisplayBase
{
    [SerializeField] internal Toggle? _boolToggle;
    [SerializeField] internal Label? _boolText;

    private bool? _lastSetValue;
    private string _trueText = "True";
    private string _falseText = "False";
    private bool _defaultNewValue = true;
    private bool _nullMeansPrevious;
    private bool _hideNullOptionAlways;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => base.IsTypeSupported(type, fieldPath) && type == typeof(bool);

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _boolToggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _boolToggle?.OnValueChanged.RemoveListener(OnValueChanged);
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        var attributes = tracker.CustomAttributes;
        // Both branches assign all five settings, so a row bound again keeps none from its
        // previous tracker.
        if (attributes.HasBoolDefaults)
        {
            _nullMeansPrevious = attributes.NullMeansPrevious;
            _hideNullOptionAlways = !attributes.NullMeansPrevious;
            _defaultNewValue = attributes.DefaultNewValue;
            (_trueText, _falseText) = (attributes.TrueName ?? "True", attributes.FalseName ?? "False");
        }
        else
        {
            (_nullMeansPrevious, _hideNullOptionAlways, _defaultNewValue) = (false, false, true);
            (_trueText, _falseText) = ("True", "False");
        }
        _lastSetValue = tracker.Value as bool?;
        RefreshDisplay();
    }

    public void RefreshDisplay()
    {
        if (_tracker is not { } tracker || _boolToggle is not { } toggle) return;
        // Only an optional null without the hide option reaches the else branch, which hides the
        // toggle.
        if (!_nullable || _hideNullOptionAlways || tracker.Value is not null)
        {
            bool shown = tracker.Value is bool value ? value : !_defaultNewValue;
            // Setting without notification keeps a refresh from reaching OnValueChanged and
            // recording an action.
            toggle.SetIsOnWithoutNotify(shown);
            // A pooled row may be bound while inactive, where the toggle's fade would not run.
            toggle.Graphic?.CrossFadeAlpha(shown ? 1f : 0f, 0f, true);
            if (_boolText is { } text)
            {
                text.Text = shown ? _trueText : _falseText;
                text.SceneObject.SetActive(true);
            }
            toggle.SceneObject.SetActive(true);
        }
        else
        {
            toggle.SceneObject.SetActive(false);
        }
        if (_hideNullOptionAlways) _nullToggle?.SceneObject.SetActive(false);
    }

    public void OnValueChanged(bool isOn)
    {
        if (_tracker is not { } tracker) return;
        if (_lastSetValue == isOn) return;
        // When the attributes give default true and NullMeansPrevious false, switching an optional
        // bool off stores null and switching it on stores true; RefreshDisplay then shows null as
        // !true, so off again.
        bool? newValue = isOn;
        // The state that shows null stores null.
        if (tracker.DisplayType != tracker.ValueType && isOn != _defaultNewValue && !_nullMeansPrevious) newValue = null;
        tracker.RecordAndPerformSetAction(newValue, false);
        RefreshDisplay();
    }

    /// <summary>
    /// Goes straight to the tracker, so the default is stored as it is, without OnValueChanged's
    /// turn to null.
    /// </summary>
    public override void TriggerSetOfNewValue() => _tracker?.RecordAndPerformSetAction(_defaultNewValue, false);

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        RefreshDisplay();
    }
}
