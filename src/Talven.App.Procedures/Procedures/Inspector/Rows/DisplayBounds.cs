/*
 * Converts between a tracked box and six number inputs. SetTracker fills the inputs from the
 * tracker's value and keeps that value in _lastSetValue; input submits and slider events end in
 * RecordValueChanged, which parses the six texts and hands the tracker a whole new Bounds. DoInit
 * puts inputs and sliders into lists of one fixed order, and the other methods find a part and an
 * axis by index. SetupExternalReferences attaches the handlers and RemoveFromExternalReferences
 * takes them off, so a released row stops writing. QuickUpdate binds the same tracker again to
 * pick up values changed elsewhere.
 */
using System.Globalization;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The row of an axis-aligned box: three inputs for its centre and three for its extents (half sizes). Every
/// submitted input writes the whole box as one undo step; a slider drag writes a chain that one undo removes.
/// </summary>
public class DisplayBounds : DisplayChildHolder
{
    /// <summary>
    /// Compared with squared distances, so it stands for a distance of about 0.00001: a centre
    /// moved by 0.000001 gives 1e-12 and counts as unchanged, one moved by 0.001 gives 1e-6 and is
    /// written.
    /// </summary>
    private const float SameValueDistance = 1e-10f;

    [SerializeField] internal InputField? _valueCenterX;
    [SerializeField] internal InputField? _valueCenterY;
    [SerializeField] internal InputField? _valueCenterZ;
    [SerializeField] internal InputField? _valueExtentsX;
    [SerializeField] internal InputField? _valueExtentsY;
    [SerializeField] internal InputField? _valueExtentsZ;
    [SerializeField] internal DisplayNumberValueSlider? _valueExtendsSliderX;
    [SerializeField] internal DisplayNumberValueSlider? _valueExtendsSlidery;
    [SerializeField] internal DisplayNumberValueSlider? _valueExtendsSliderZ;
    [SerializeField] internal DisplayNumberValueSlider? _valueCenterSliderX;
    [SerializeField] internal DisplayNumberValueSlider? _valueCenterSlidery;
    [SerializeField] internal DisplayNumberValueSlider? _valueCenterSliderZ;

    /// <summary>
    /// Index 0-2 is the centre's X, Y, Z and 3-5 the extents'. SetTracker and RecordValueChanged
    /// depend on this order; a missing input keeps its place as null so that the later indexes do
    /// not shift.
    /// </summary>
    private readonly List<InputField?> _allFields = new(6);
    private readonly List<DisplayNumberValueSlider?> _allSliders = new(6);
    /// <summary>
    /// The value read at the last SetTracker, null when the tracker held none. RecordValueChanged
    /// compares with it but does not update it; the next binding or QuickUpdate does.
    /// </summary>
    private object? _lastSetValue;
    /// <summary>
    /// Steps seen in the current slider drag. Zero means that the next step opens a new undo entry,
    /// so each submit has to set it back.
    /// </summary>
    private int _updateCount;
    private bool _handlersAttached;

    public IReadOnlyList<InputField?> AllFields => _allFields;

    public IReadOnlyList<DisplayNumberValueSlider?> AllSliders => _allSliders;

    // The box is edited here as a whole: it has no field rows of its own below.
    public override bool IsSimple => true;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => base.IsTypeSupported(type, fieldPath) && type == typeof(Bounds);

    protected override void DoInit()
    {
        base.DoInit();
        _allFields.Clear();
        _allFields.AddRange(new[] { _valueCenterX, _valueCenterY, _valueCenterZ, _valueExtentsX, _valueExtentsY, _valueExtentsZ });
        _allSliders.Clear();
        _allSliders.AddRange(new[]
        {
            _valueCenterSliderX, _valueCenterSlidery, _valueCenterSliderZ, _valueExtendsSliderX, _valueExtendsSlidery, _valueExtendsSliderZ,
        });
    }

    public override void SetupExternalReferences()
    {
        base.SetupExternalReferences();
        Init();
        // A row that is set up twice without a release between would otherwise hold each handler
        // twice and write twice for each edit.
        DetachHandlers();
        foreach (var slider in _allSliders)
        {
            if (slider is null) continue;
            slider.OnValueUpdateEvent += OnSliderUpdated;
            slider.OnValueSubmitEvent += OnValueSubmitted;
        }
        foreach (var input in _allFields)
        {
            if (input is null) continue;
            // End of edit and loss of focus both submit, so one edit can arrive twice; once the
            // new value has been read back, the second call finds the same box and records
            // nothing.
            input.OnEndEdit.AddListener(OnValueSubmitted);
            input.OnDeselected.AddListener(OnValueSubmitted);
        }
        _handlersAttached = true;
    }

    public override void RemoveFromExternalReferences()
    {
        base.RemoveFromExternalReferences();
        DetachHandlers();
    }

    private void DetachHandlers()
    {
        if (!_handlersAttached) return;
        // Cleared before the loops, so a second call returns at once and the next setup attaches
        // again.
        _handlersAttached = false;
        foreach (var slider in _allSliders)
        {
            if (slider is null) continue;
            slider.OnValueUpdateEvent -= OnSliderUpdated;
            slider.OnValueSubmitEvent -= OnValueSubmitted;
        }
        foreach (var input in _allFields)
        {
            if (input is null) continue;
            input.OnEndEdit.RemoveListener(OnValueSubmitted);
            input.OnDeselected.RemoveListener(OnValueSubmitted);
        }
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        Init();
        _lastSetValue = tracker.Value;
        if (_lastSetValue is null)
        {
            // Without a value there is nothing to edit, so the inputs are hidden; the loop at the
            // end of this method shows them again when a later binding has a box.
            foreach (var input in _allFields) input?.SceneObject.SetActive(false);
            return;
        }
        // Both the declared type and the value itself must be a Bounds. Otherwise the inputs keep
        // what they showed before.
        if (tracker.DisplayType != typeof(Bounds) || _lastSetValue is not Bounds bounds)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DisplayBounds: Unhandled type {0}", tracker.DisplayType));
            return;
        }
        // The sliders stay as the template made them: bound to the tracker they would write a float into the box.
        for (int i = 0; i < _allFields.Count; i++)
        {
            if (_allFields[i] is not { } input) continue;
            // For example, index 4 is past the centre's three, so it takes the extents, and 4 % 3
            // = 1 picks their Y.
            var part = i < 3 ? bounds.Center : bounds.Extents;
            string text = Axis(part, i % 3).ToString(CultureInfo.InvariantCulture);
            // QuickUpdate comes through here repeatedly: overwriting a focused input would wipe
            // out what the user is typing.
            if (!input.IsFocused) input.Text = text;
            input.SceneObject.SetActive(true);
        }
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        if (Tracker is { } tracker) SetTracker(tracker);
    }

    /// <summary>Writes the box the inputs make, unless it is the bound one; chained to the previous record when not a new entry.</summary>
    public void RecordValueChanged(bool newUndoEntry)
    {
        if (Tracker is not { } tracker) return;
        Span<float> values = stackalloc float[6];
        bool failed = false;
        for (int i = 0; i < 6; i++)
        {
            var input = i < _allFields.Count ? _allFields[i] : null;
            // A failed parse does not end the loop, so each bad input gets its own log line before
            // the whole edit is dropped. The invariant culture matches the way SetTracker writes
            // the texts: "1.5" and "1e-3" are read, "1,5" is refused.
            if (input is not null && float.TryParse(input.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) continue;
            failed = true;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DisplayBounds: Could not parse field {0} - {1}", i,
                input is null ? "NULL" : input.Text));
        }
        if (failed)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DisplayBounds: Failed to parse value type {0}", tracker.DisplayType));
            RereadAfterFailedEdit();
            return;
        }
        var center = new Vector3(values[0], values[1], values[2]);
        var extents = new Vector3(values[3], values[4], values[5]);
        // The inputs hold half sizes and the constructor is given full ones: a typed extent of 0.5
        // is passed as a size of 1.
        var bounds = new Bounds(center, extents * 2f);
        // Centre and extents must both be near the bound box for the write to be skipped. When
        // _lastSetValue is not a Bounds, the test fails and the box is written.
        if (_lastSetValue is Bounds last && Vector3.DistanceSquared(last.Center, bounds.Center) < SameValueDistance
            && Vector3.DistanceSquared(last.Extents, bounds.Extents) < SameValueDistance) return;
        // The flag is inverted here: the tracker is told whether to chain to the previous record,
        // the caller says whether to start a new entry.
        tracker.RecordAndPerformSetAction(bounds, !newUndoEntry);
    }

    /// <summary>A step of a slider drag: the first opens a chain, the rest join it.</summary>
    public void OnSliderUpdated(float value)
    {
        // The slider's float is not used: the box is built from the input texts, so the slider
        // must have updated its input before it raises this event.
        RecordValueChanged(_updateCount == 0);
        _updateCount++;
    }

    public void OnValueSubmitted(string text)
    {
        // Reset before recording, so that the next drag opens its own chain even if this submit
        // fails to parse or changes nothing.
        _updateCount = 0;
        RecordValueChanged(true);
    }

    public void OnValueSubmitted(float value)
    {
        _updateCount = 0;
        RecordValueChanged(true);
    }

    public override IReadOnlyList<InputField?>? SearchHighlightInputs => _allFields;

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is not Bounds bounds) return;
        // Centre and extents alternate by axis: centre (1, 2, 3) with extents (4, 5, 6) appends "
        // 1 4 2 5 3 6".
        for (int i = 0; i < 3; i++)
            into.Append(' ').Append(Axis(bounds.Center, i).ToString(CultureInfo.CurrentCulture))
                .Append(' ').Append(Axis(bounds.Extents, i).ToString(CultureInfo.CurrentCulture));
    }

    private static float Axis(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
