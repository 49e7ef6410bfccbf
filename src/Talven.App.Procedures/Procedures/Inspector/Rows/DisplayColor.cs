/*
 * Shows a Color or Color32 as whole-number texts and writes edits back in the type the tracker
 * displays. SetTracker fills the inputs, the preview button and _shownTexts, the record of what
 * was last shown. Typed edits go through OnValueSubmitted, which writes one record for all four
 * channels. Picker changes go through OnColorPicked, which writes each colour at once and also
 * hands it to the aggregator; the picker's closing arrives through OnPickerVisibilityChanged and
 * commits the lot. DoInit has to run before SetupCallbacks, which indexes the lists it fills.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The row of a colour (float channels or bytes): four 0-255 inputs and a picker button. While the picker is open
/// every colour is set at once; when it closes they collapse into one undo step of the final colour.
/// </summary>
public class DisplayColor : DisplayBase
{
    [SerializeField] internal InputField? _valueR;
    [SerializeField] internal InputField? _valueG;
    [SerializeField] internal InputField? _valueB;
    [SerializeField] internal InputField? _valueA;
    [SerializeField] internal DisplayColorPicker? _colorPicker;

    private readonly List<InputField?> _allFields = new(4);
    /// <summary>
    /// The texts made from the value, in R, G, B, A order. They are stored even for a focused input
    /// that keeps its own text, so a difference between the two marks a user edit.
    /// </summary>
    private readonly string?[] _shownTexts = new string?[4];
    /// <summary>
    /// One delegate per channel, kept so that the end-of-edit and deselect events of an input share
    /// the same instance.
    /// </summary>
    private readonly List<Action<string>> _inputHandlers = new(4);
    /// <summary>
    /// The tracker's value at the last SetTracker. Both write paths compare with it to avoid
    /// records that change nothing, and neither updates it.
    /// </summary>
    private object? _lastSetValue;
    private SetActionAggregator? _setActionAggregator;

    public IReadOnlyList<InputField?> AllFields => _allFields;

    public DisplayColorPicker? ColorPicker => _colorPicker;

    public override IReadOnlyList<InputField?>? SearchHighlightInputs => _allFields;

    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        base.IsTypeSupported(type, fieldPath) && (type == typeof(Color) || type == typeof(Color32));

    protected override void DoInit()
    {
        base.DoInit();
        _setActionAggregator = new SetActionAggregator();
        _allFields.Clear();
        _allFields.AddRange(new[] { _valueR, _valueG, _valueB, _valueA });
        _inputHandlers.Clear();
        for (int i = 0; i < 4; i++)
        {
            // A copy for each pass: the lambda would otherwise capture the loop variable itself,
            // and each handler would see 4 after the loop.
            int index = i;
            _inputHandlers.Add(text => OnValueSubmitted(index, text));
        }
    }

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        for (int i = 0; i < 4; i++)
        {
            if (_allFields[i] is not { } input) continue;
            input.OnEndEdit.AddListener(_inputHandlers[i]);
            input.OnDeselected.AddListener(_inputHandlers[i]);
        }
        if (_colorPicker is { } picker)
        {
            picker.OnColorSelected.AddListener(OnColorSelected);
            picker.OnVisibleChanged += OnPickerVisibilityChanged;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_colorPicker is not { } picker) return;
        picker.OnColorSelected.RemoveListener(OnColorSelected);
        picker.OnVisibleChanged -= OnPickerVisibilityChanged;
    }

    /// <summary>
    /// A change while the window is open is never a commit; only closing it is.
    /// </summary>
    private void OnColorSelected(Color color) => OnColorPicked(color, false);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        Init();
        _lastSetValue = tracker.Value;
        switch (_lastSetValue)
        {
            case null:
                // No value means no colour to edit, so the inputs and the preview button are
                // hidden; ShowTexts and ShowPreview turn them on again when a value is back.
                foreach (var input in _allFields) input?.SceneObject.SetActive(false);
                _colorPicker?.SetPreviewButtonVisible(false);
                break;
            case Color color:
                ShowChannels(color);
                ShowPreview(color);
                break;
            case Color32 bytes:
                // Bytes are already on the 0-255 scale and are shown as they are, with no
                // rounding.
                ShowTexts(bytes.R.ToString(CultureInfo.InvariantCulture), bytes.G.ToString(CultureInfo.InvariantCulture),
                    bytes.B.ToString(CultureInfo.InvariantCulture), bytes.A.ToString(CultureInfo.InvariantCulture));
                ShowPreview(bytes);
                break;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "DisplayColor: Unhandled type {0}", tracker.DisplayType));
                break;
        }
    }

    private void ShowPreview(Color color)
    {
        if (_colorPicker is not { } picker) return;
        picker.SetPreviewButtonVisible(true);
        picker.SetPreviewButtonColor(color);
    }

    /// <summary>Each channel times 255 to the nearest whole number, ties to even.</summary>
    private void ShowChannels(Color color) =>
        ShowTexts(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    /// <summary>
    /// 0.5 gives 127.5, a tie, which goes to the even 128. There is no clamp here, so a channel of
    /// 2 shows as 510.
    /// </summary>
    private static string Channel(float value) => MathF.Round(value * 255f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    private void ShowTexts(string r, string g, string b, string a)
    {
        _shownTexts[0] = r;
        _shownTexts[1] = g;
        _shownTexts[2] = b;
        _shownTexts[3] = a;
        for (int i = 0; i < 4; i++)
        {
            if (_allFields[i] is not { } input) continue;
            // Set without notifying, so that showing a value is not taken for an edit; a focused
            // input is left to the user.
            if (!input.IsFocused) input.SetTextWithoutNotify(_shownTexts[i]!);
            input.SceneObject.SetActive(true);
        }
    }

    /// <summary>Writes the typed channels, clamped to 0-255; nothing when no input's text changed.</summary>
    public void OnValueSubmitted(int index, string? text)
    {
        // Whichever input was submitted, all four are read again, because the tracker takes the
        // colour as a whole.
        if (Tracker is not { } tracker) return;
        bool edited = false;
        // A float channel of 0.5 is shown as 128; writing that back untouched would turn it into
        // about 0.502. A missing input does not count as edited.
        for (int i = 0; i < 4; i++) edited |= _allFields[i] is { } input && input.Text != _shownTexts[i];
        // An input left unchanged would otherwise store a float colour at 1/255 steps.
        if (!edited) return;
        Span<int> channels = stackalloc int[4];
        bool failed = false;
        for (int i = 0; i < 4; i++)
        {
            var input = _allFields[i];
            // Only whole numbers pass: "300" becomes 255 and "-5" becomes 0, but "12.5", an empty
            // text or a number beyond the int range fails. The loop still goes on, so that each
            // bad input is logged.
            if (input is not null && int.TryParse(input.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int channel))
            {
                channels[i] = Math.Clamp(channel, 0, 255);
                continue;
            }
            failed = true;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DisplayColor: Could not parse field {0} - {1}", i,
                input is null ? "NULL" : input.Text));
        }
        if (failed)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DisplayColor: Failed to parse value type {0}", tracker.DisplayType));
            RereadAfterFailedEdit();
            return;
        }
        var bytes = new Color32((byte)channels[0], (byte)channels[1], (byte)channels[2], (byte)channels[3]);
        // Boxed in the type the tracker displays, so that the comparison with _lastSetValue and
        // the write both use the row's own type.
        object value = tracker.DisplayType == typeof(Color32) ? bytes : (Color)bytes;
        if (Equals(value, _lastSetValue)) return;
        tracker.RecordAndPerformSetAction(value, false);
        _colorPicker?.SetPreviewButtonColor(bytes);
    }

    /// <summary>A colour from the picker: set at once with its own record; on commit all of them become one.</summary>
    public void OnColorPicked(Color color, bool commit)
    {
        if (Tracker is not { } tracker) return;
        ShowChannels(color);
        object value = tracker.DisplayType == typeof(Color32) ? (Color32)color : color;
        // The final colour has often been set already when the picker closes. The commit must
        // still run in that case, or the separate records of the picking would stay in the undo
        // history.
        if (_lastSetValue is not null && Equals(_lastSetValue, value))
        {
            if (commit) _setActionAggregator?.RollBackAndPerformAggregatedSetActions();
            return;
        }
        // Handed to the aggregator before the write, while the tracker still holds the earlier
        // colour.
        _setActionAggregator?.AggregateSetAction(tracker, value);
        tracker.RecordAndPerformSetAction(value, false);
        if (commit) _setActionAggregator?.RollBackAndPerformAggregatedSetActions();
    }

    public void OnPickerVisibilityChanged(bool visible, Color color)
    {
        // Opening the picker needs no action; closing it passes the final colour on as the commit.
        if (!visible) OnColorPicked(color, true);
    }

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        Color channels;
        switch (tracker.Value)
        {
            case Color color:
                channels = color;
                break;
            case Color32 bytes:
                // Converted to Color, so that both types are appended on the same channel scale.
                channels = bytes;
                break;
            case null:
                return;
            default:
                Log.Warning("[DisplayColor] Unknown color type " + tracker.Value.GetType());
                return;
        }
        into.Append(' ').Append(channels.R.ToString(CultureInfo.CurrentCulture)).Append(' ').Append(channels.G.ToString(CultureInfo.CurrentCulture))
            .Append(' ').Append(channels.B.ToString(CultureInfo.CurrentCulture)).Append(' ').Append(channels.A.ToString(CultureInfo.CurrentCulture));
    }
}
