/*
 * Binds one simple value to a text input, with an optional slider and a read-only label.
 * SetTracker caches the range and the formatting method and shows the value; QuickUpdate shows it
 * again only after a change. Typed text arrives through the input's end-edit and deselect events,
 * and a slider drag through its update and submit events. Both ways end in Submit, which
 * normalises the text, compares it with the last value text and writes through the tracker. That
 * last text is shared by showing and submitting, so both have to put it through the same limiter.
 */
using System.Globalization;
using System.Reflection;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.Lobby;
using Talven.Procedures.EditorViews;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The one-line row of a number, a bool as text or a string: the value shown in an input (or a read-only text),
/// typed text read back in the invariant culture, clamped to the field's range and written as one undo record.
/// </summary>
public class DisplaySimpleLine : DisplayBase
{
    private static readonly Type[] _supportedTypes =
    {
        typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(bool), typeof(float), typeof(double), typeof(string),
    };

    [SerializeField] internal InputField? _valueInput;
    [SerializeField] internal DisplayNumberValueSlider? _valueSlider;
    [SerializeField] internal Label? _readonlyDisplay;
    [SerializeField] internal bool _autoSelectField;

    /// <summary>
    /// Steps recorded in the running drag; zero marks the first one, which must not chain to a
    /// record made before the drag.
    /// </summary>
    private int _updateCount;
    private string? _lastValue;
    /// <summary>
    /// Collects the steps of a slider drag until its end, when they are rolled back and performed
    /// as one.
    /// </summary>
    private SetActionAggregator? _setActionAggregator;
    private bool _hasRange;
    private float _minValue;
    private float _maxValue;
    /// <summary>
    /// The input the row had when its references were first removed; the row returns to it after
    /// borrowing another one.
    /// </summary>
    private InputField? _originalInputField;
    private MethodInfo? _toStringMethod;

    /// <summary>The value text last shown or submitted.</summary>
    public string? LastSetValue
    {
        get => _lastValue;
        set => _lastValue = value;
    }

    public InputField? ValueInput => _valueInput;

    /// <summary>
    /// Types are compared exactly, so an enum is refused although its underlying type is in the
    /// list.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        base.IsTypeSupported(type, fieldPath) && Array.IndexOf(_supportedTypes, type) >= 0;

    protected override void DoInit()
    {
        base.DoInit();
        _setActionAggregator = new SetActionAggregator();
    }

    protected override void OnEnable()
    {
        // Subscribed here and released in OnDisable, so a disabled row does not react to its
        // slider.
        if (_valueSlider is null) return;
        _valueSlider.OnValueUpdateEvent += OnValueSliderUpdate;
        _valueSlider.OnValueSubmitEvent += OnValueSliderSubmit;
    }

    protected override void OnDisable()
    {
        if (_valueSlider is not null)
        {
            _valueSlider.OnValueUpdateEvent -= OnValueSliderUpdate;
            _valueSlider.OnValueSubmitEvent -= OnValueSliderSubmit;
        }
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The input may belong to another object, such as a title, and would otherwise keep
        // calling a destroyed row.
        RemoveFromExternalReferences();
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        // Makes the next QuickUpdate show the value even if it equals the one shown before.
        _valueShown = false;
        var attributes = tracker.CustomAttributes;
        if (_valueInput?.Placeholder is Label placeholder && attributes.InputPlaceHolderText is { } text) placeholder.Text = text;
        _hasRange = attributes.HasRange;
        if (_hasRange) (_minValue, _maxValue) = (attributes.RangeMin, attributes.RangeMax);
        // Looked up once per tracker, and before the first formatting below, which uses the cached
        // method for the row's own tracker.
        _toStringMethod = tracker.DisplayType.GetMethod("ToString", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(IFormatProvider) });
        _lastValue = GetValueFromTracker(null);
        SetupValueDisplay(_lastValue);
        _valueSlider?.SetupToTracker();
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        // An unchanged value keeps its text: formatting it anew in every layout pass would allocate each frame.
        var value = Tracker?.Value;
        // Equals compares boxed values by content, so a newly boxed 5 matches the stored 5 and the
        // text is left alone. Another tracker with an equal value is still shown anew.
        if (!_valueShown || !ReferenceEquals(_shownTracker, Tracker) || !Equals(value, _shownValue))
        {
            _lastValue = GetValueFromTracker(null);
            SetupValueDisplay(_lastValue);
            (_shownTracker, _shownValue, _valueShown) = (Tracker, value, true);
        }
        FreshSelect(_valueInput);
    }

    private TypeInstanceTracker? _shownTracker;
    private object? _shownValue;
    private bool _valueShown;

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        if (Tracker is not { } tracker) return;
        bool readOnly = tracker.CustomAttributes.ReadOnly;
        // Only an editable row sets its input's visibility here; for a read-only one
        // SetupValueDisplay may have hidden the input, and this must not bring it back.
        if (!readOnly && _valueInput is not null) _valueInput.SceneObject.SetActive(InputShown(tracker));
        if (_nullToggle is not null) _nullToggle.Interactable = !readOnly;
    }

    /// <summary>The value as invariant text at the field's precision; null for no tracker or no value.</summary>
    public string? GetValueFromTracker(TypeInstanceTracker? tracker)
    {
        tracker ??= Tracker;
        if (tracker?.Value is not { } value) return null;
        // The cached method fits only the row's own display type; another tracker, as a search may
        // pass, needs its own lookup.
        var method = ReferenceEquals(tracker, Tracker) ? _toStringMethod : FormatMethodOf(tracker.DisplayType);
        // With the invariant culture 1.5 stays "1.5" on a system that writes decimal commas, so
        // GetValueObject can read it back.
        string? text = method is not null ? method.Invoke(value, new object[] { CultureInfo.InvariantCulture }) as string : value.ToString();
        return InputLimiter.LimitValueString(tracker.DisplayType, text ?? "", tracker.CustomAttributes.Precision);
    }

    /// <summary>A read-only field's text in its read-only format.</summary>
    public virtual string? ProcessDisplayText(string? text, TypeInstanceTracker? tracker)
    {
        tracker ??= Tracker;
        // Editable text passes through unchanged, since a display format in the input would be
        // read back as part of the value.
        if (tracker is null || !tracker.CustomAttributes.ReadOnly || _readonlyDisplay is null || text is null) return text;
        return CustomReadOnlyAttribute.GetFormattedString(text, tracker.CustomAttributes.ReadOnlyFormat);
    }

    public virtual void SetupValueDisplay(string? text)
    {
        text = ProcessDisplayText(text, null);
        if (Tracker is not { } tracker) return;
        if (tracker.CustomAttributes.ReadOnly)
        {
            if (_readonlyDisplay is null) return;
            _readonlyDisplay.Text = text ?? "";
            _readonlyDisplay.SceneObject.SetActive(true);
            _valueInput?.SceneObject.SetActive(false);
            return;
        }
        if (_valueInput is not null)
        {
            // A focused input keeps what the user is typing. Backslashes are escaped only for
            // display; Submit takes the escapes off again, so the two must stay a pair.
            if (!_valueInput.IsFocused) _valueInput.SetTextWithoutNotify(InputLimiter.EscapeAllBackslashes(text) ?? "");
            _valueInput.SceneObject.SetActive(InputShown(tracker));
        }
        _readonlyDisplay?.SceneObject.SetActive(false);
    }

    /// <summary>Typed text as a value of the row's type; null (logged, and the stored value shown again) when it does not parse.</summary>
    public object? GetValueObject(string? text)
    {
        if (Tracker is not { } tracker) return null;
        // A string needs no parsing: empty text is a value here, while null still means that there
        // is nothing to write.
        if (tracker.ValueType == typeof(string)) return text;
        var type = tracker.DisplayType;
        // The overload with a culture comes first, so numbers are read as GetValueFromTracker
        // wrote them. A bool has no such public overload and falls to Parse with the text alone.
        var parse = type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string), typeof(IFormatProvider) });
        bool withCulture = parse is not null;
        parse ??= type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) });
        if (parse is null)
        {
            Log.Error("[Inspector]  No parse method found in type " + type.Name);
            return null;
        }
        try
        {
            return parse.Invoke(null, withCulture ? new object?[] { text, CultureInfo.InvariantCulture } : new object?[] { text });
        }
        catch (TargetInvocationException e)
        {
            Log.Info("[Inspector] Failed to parse " + text + " as a " + type.Name);
            Log.Exception(e.InnerException ?? e);
            RereadAfterFailedEdit();
            return null;
        }
    }

    /// <summary>The input's end of editing: writes the text as one record.</summary>
    public virtual void OnValueSubmitted(string text) => OnValueSubmitted(text, false).Forget("[Inspector]", "Changing the value", userStarted: true);

    /// <summary>Writes the text; with the roll-back, the records of a slider drag collapse into one.</summary>
    public async Task OnValueSubmitted(string? text, bool rollBackAggregateActions)
    {
        // Callers start this without awaiting it, so exceptions are logged here.
        try
        {
            await Submit(text, rollBackAggregateActions);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private async Task Submit(string? text, bool rollBack)
    {
        if (Tracker is not { } tracker) return;
        // What was typed is shown until the next pass shows the stored value again.
        _valueShown = false;
        // Done before the limiting and the comparison, because the last value text is held without
        // escapes.
        text = InputLimiter.UnescapeBackslashes(text);
        // With a range of 0 to 10, a typed 25 goes on as 10. Text that is not a number passes
        // through unclamped and is left to GetValueObject.
        if (_hasRange && InputLimiter.GetFloat(text, out float number))
            text = InputLimiter.FloatToPrecision(Math.Clamp(number, _minValue, _maxValue), 5);
        // The same limiter shapes the text read from the tracker, so equal values compare as equal
        // text.
        text = InputLimiter.LimitValueString(tracker.DisplayType, text ?? "", tracker.CustomAttributes.Precision);
        Log.Info("[Inspector] OnValueSubmitted got " + text + " instance " + SceneObject.InstanceId);
        // Leaving the input can raise both end-edit and deselect; the second call finds its text
        // already stored and writes nothing.
        if (text == _lastValue)
        {
            Log.Info("[Inspector] Same as old");
            // QuickUpdate may have stored the final value's text after the last drag step. The
            // step records still have to be collapsed then, although nothing is left to write.
            if (rollBack) _setActionAggregator?.RollBackAndPerformAggregatedSetActions();
            else _valueInput?.SetTextWithoutNotify(InputLimiter.EscapeAllBackslashes(text) ?? "");
            return;
        }
        Log.Info("[Inspector] DisplaySimpleLine Changing val from " + (_lastValue ?? "NULL") + " to " + (text ?? "NULL"));
        // Stored before the write and its await, so that a second event arriving meanwhile counts
        // as the same text.
        _lastValue = text;
        if (GetValueObject(text) is not { } value) return;
        if (rollBack && _setActionAggregator is { } aggregator)
        {
            // The final value joins the collected steps before the roll-back, so that the action
            // performed at the end includes it.
            aggregator.AggregateSetAction(tracker, value);
            tracker.RecordAndPerformSetAction(value, false);
            aggregator.RollBackAndPerformAggregatedSetActions();
        }
        else
        {
            tracker.RecordAndPerformSetAction(value, false);
        }
        // Awaited so that the returned task ends only after the post actions of the write.
        if (tracker.Window?.Manager.UndoStack is { } stack) await stack.ApplyAccumulatedAsyncPostActions();
    }

    /// <summary>A step of a slider drag: one chained record, so the drag undoes at once.</summary>
    public void OnValueSliderUpdate(float value)
    {
        if (Tracker is not { } tracker || tracker.ValueType == typeof(string)) return;
        // The slider's float goes through text and the type's own parser, so the tracker receives
        // the field's type: 3 becomes an int in an int row.
        string? text = InputLimiter.LimitValueString(tracker.DisplayType, value.ToString(CultureInfo.InvariantCulture), tracker.CustomAttributes.Precision);
        if (GetValueObject(text) is not { } newValue)
        {
            Log.Error("[Inspector] DisplaySimpleLine.OnValueSliderUpdate: New value object is NULL");
            return;
        }
        _setActionAggregator?.AggregateSetAction(tracker, newValue);
        // The first step passes false and starts a record of its own; later steps pass true and
        // join it.
        tracker.RecordAndPerformSetAction(newValue, _updateCount > 0);
        _updateCount++;
    }

    /// <summary>The end of a slider drag: its records become one of the final value.</summary>
    public void OnValueSliderSubmit(float value)
    {
        if (Tracker is not { } tracker || tracker.ValueType == typeof(string)) return;
        // Reset before the submit, so the next drag starts a new chain whatever the outcome of
        // this one.
        _updateCount = 0;
        OnValueSubmitted(InputLimiter.FloatToPrecision(value, tracker.CustomAttributes.Precision), true).Forget("[Inspector]", "Changing the value", userStarted: true);
    }

    /// <summary>Moves the row's editing into another input (a foldable's title).</summary>
    public virtual void ReplaceInputField(InputField inputField)
    {
        // Must come before the assignment: it takes the listeners off the old input, notes the
        // original one and sets the field back to it, which would overwrite the new input.
        RemoveFromExternalReferences();
        _valueInput = inputField;
        SetupExternalReferences();
    }

    public override void SetupExternalReferences()
    {
        base.SetupExternalReferences();
        if (_valueInput is null) return;
        // Removing before adding keeps one listener per event when this runs repeatedly; a double
        // listener would submit twice.
        _valueInput.OnEndEdit.RemoveListener(OnValueSubmitted);
        _valueInput.OnDeselected.RemoveListener(OnValueSubmitted);
        _valueInput.OnEndEdit.AddListener(OnValueSubmitted);
        _valueInput.OnDeselected.AddListener(OnValueSubmitted);
    }

    public override void RemoveFromExternalReferences()
    {
        base.RemoveFromExternalReferences();
        // Only the first call stores the input, so a borrowed one cannot replace the original
        // later.
        _originalInputField ??= _valueInput;
        if (_valueInput is not null)
        {
            _valueInput.OnEndEdit.RemoveListener(OnValueSubmitted);
            _valueInput.OnDeselected.RemoveListener(OnValueSubmitted);
        }
        // The original input comes back without listeners; SetupExternalReferences has to run
        // again before the row hears its edits.
        _valueInput = _originalInputField;
    }

    /// <summary>A freshly selected row takes the keys, unless the search is typing.</summary>
    public void FreshSelect(InputField? inputField)
    {
        if (!_autoSelectField || inputField is null || Tracker is not { } tracker) return;
        if (!tracker.FreshSelection) return;
        // The mark is used up before the checks below, so a selection blocked by the search does
        // not grab the keys in a later pass.
        tracker.FreshSelection = false;
        if (tracker.Window?.Manager is not { } manager || manager.FreshSelectBlocked) return;
        if (ReferenceEquals(manager.CurrentlySelectedItem, tracker)) inputField.ActivateInputField();
    }

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is null) return;
        // A read-only value is searched in its display format, so a search matches the text the
        // user sees.
        if (ProcessDisplayText(tracker.Value.ToString(), tracker) is { } text) into.Append(' ').Append(text);
    }

    /// <summary>
    /// The input is hidden only when the row is nullable, its null option is offered and the value
    /// is null.
    /// </summary>
    private bool InputShown(TypeInstanceTracker tracker) => !_nullable || tracker.HideNullOption || tracker.Value is not null;

    private static MethodInfo? FormatMethodOf(Type type) =>
        type.GetMethod("ToString", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(IFormatProvider) });
}
