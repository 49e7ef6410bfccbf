/*
 * Turns sideways pointer movement into a changing number. A pointer press reads the input's text
 * as the starting value, drag events add scaled pixel distances to it, and each step writes the
 * text back and raises the update event. The release is found by polling the mouse button in
 * Update, which raises the submit event. SetupToTracker has to run before a drag if the tracker's
 * range, speed and whole-number rule are to apply. Two running totals carry the drag: the value
 * shown and one that keeps its fractions.
 */
using System.Globalization;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Lobby;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A drag area beside a number input: moving the pointer sideways changes the number (5x with Shift, a quarter with
/// Alt, whole steps with Ctrl), and letting go submits the final value.
/// </summary>
public class DisplayNumberValueSlider : Component, IPointerDownHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public event Action<float>? OnValueUpdateEvent;
    public event Action<float>? OnValueSubmitEvent;

    [SerializeField] internal InputField? _numberInputField;
    [SerializeField] internal DisplayBase? _displayFieldReference;
    [SerializeField] internal bool _setFieldReferenceValueDirectly = true;
    [SerializeField] internal float _baseSensitivity = 0.1f;
    [SerializeField] internal Texture2D? _cursorTexture;
    [SerializeField] internal SceneObject? _optionalIcon;
    [SerializeField] internal float _minValue = -99999.99f;
    [SerializeField] internal float _maxValue = 99999.99f;
    [SerializeField] internal float _changeValue = 0.01f;
    [SerializeField] internal bool _hasRange;
    [SerializeField] internal Vector2 _cursorIconOffset = new(16f, 16f);

    private float _sensitivityFactor = 1f;
    private bool _isDragging;
    private bool _isHovering;
    private float _lastMouseX;
    private float _currentValue;
    /// <summary>
    /// The total before rounding. Three steps of 0.4 from 0 make it 0.4, 0.8 and 1.2, shown as 0, 1
    /// and 1; adding each step to the rounded value instead would stay at 0 for good.
    /// </summary>
    private float _currentFloatValue;
    private bool _wholeNumbers;

    public bool IsDragging => _isDragging;

    public float CurrentValue => _currentValue;

    /// <summary>Whether the slider can be used; an unusable one is disabled and its icon hidden.</summary>
    public bool CheckValid()
    {
        var tracker = _displayFieldReference?.Tracker;
        // No tracker still counts as usable, so the slider can serve a bare input; string and
        // read-only trackers rule it out.
        bool usable = _numberInputField is not null &&
            (tracker is null || (tracker.DisplayType != typeof(string) && !tracker.CustomAttributes.ReadOnly));
        _optionalIcon?.SetActive(usable);
        Enabled = usable;
        return usable;
    }

    public void SetupToTracker()
    {
        if (!CheckValid()) return;
        _wholeNumbers = _numberInputField!.ContentType == InputContentType.IntegerNumber;
        if (_displayFieldReference?.Tracker is { } tracker)
        {
            var attributes = tracker.CustomAttributes;
            // Either source is enough: an input limited to integers stays whole even when the
            // tracker's type is not int or long.
            _wholeNumbers |= tracker.DisplayType == typeof(int) || tracker.DisplayType == typeof(long);
            _hasRange = attributes.HasRange;
            if (_hasRange) (_minValue, _maxValue, _changeValue) = (attributes.RangeMin, attributes.RangeMax, attributes.RangeSensitivity);
            // The factor multiplies the base speed: a range sensitivity of 0.5 with a base of 0.1
            // gives 0.05 per pixel.
            _sensitivityFactor = _hasRange ? attributes.RangeSensitivity : 1f;
        }
        TryParseCurrentValue();
    }

    public void SetSensitivityFactor(float factor) => _sensitivityFactor = factor;

    /// <summary>Reads the input's number; an empty or unreadable text counts as 0 and is shown so.</summary>
    public void TryParseCurrentValue()
    {
        if (_numberInputField is not { } input) return;
        if (string.IsNullOrWhiteSpace(input.Text))
        {
            _currentValue = 0f;
            input.Text = "0";
        }
        else if (!InputLimiter.GetFloat(input.Text, out float value))
        {
            Log.Warning("DisplayNumberValueSlider: Could not parse the value in the input field");
            _currentValue = 0f;
            input.Text = "0";
        }
        else
        {
            _currentValue = value;
        }
        // A row may set the slider up again in the middle of a drag; the fractions gathered so far
        // must survive that reading of rounded text.
        if (!_isDragging) _currentFloatValue = _currentValue;
    }

    /// <summary>Change per screen pixel: 5 times with Shift, a quarter with Alt (Shift wins).</summary>
    public float Sensitivity
    {
        get
        {
            float s = _baseSensitivity * _sensitivityFactor;
            if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) return s * 5f;
            if (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)) return s * 0.25f;
            return s;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_numberInputField is null || _displayFieldReference?.Tracker?.ValueType == typeof(string)) return;
        // Read before the drag flag is set, so that both totals start from the text in the input.
        TryParseCurrentValue();
        eventData.UseDragThreshold = false;
        _isDragging = true;
        _lastMouseX = eventData.Position.X;
        eventData.Use();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isDragging) return;
        // Measured from the previous event and not from the press, so a modifier key pressed
        // halfway changes only the movement after it.
        float delta = (eventData.Position.X - _lastMouseX) * Sensitivity;
        _lastMouseX = eventData.Position.X;
        _currentValue += delta;
        _currentFloatValue += delta;
        UpdateCurrentValue();
        eventData.Use();
    }

    /// <summary>Clamps to the range and shows the value; Ctrl or whole numbers show it rounded while the drag keeps its fractions.</summary>
    public void UpdateCurrentValue()
    {
        if (_hasRange)
        {
            // Both totals are clamped, so a pointer moved far past the end of the range changes
            // the value at once when it turns back.
            _currentValue = Math.Clamp(_currentValue, _minValue, _maxValue);
            _currentFloatValue = Math.Clamp(_currentFloatValue, _minValue, _maxValue);
        }
        string text;
        if (_wholeNumbers || Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))
        {
            // Rounded from the total with fractions; halves go to the even neighbour, 2.5 to 2 and
            // 3.5 to 4.
            _currentValue = MathF.Round(_currentFloatValue, MidpointRounding.ToEven);
            text = ((int)_currentValue).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            // After Ctrl is let go the drag goes on from the rounded value: shown 1 with a total
            // of 1.2, a step of 0.1 gives 1.1 for both.
            _currentFloatValue = _currentValue;
            text = InputLimiter.FloatToPrecision(_currentValue, 5);
        }
        if (_numberInputField is not null) _numberInputField.Text = text;
        OnValueUpdateEvent?.Invoke(_currentValue);
    }

    protected override void Update()
    {
        // Polling the button ends the drag even when the pointer was released outside this area.
        if (!CheckValid() || !_isDragging || Input.GetMouseButton(0)) return;
        _isDragging = false;
        if (!_isHovering) Cursor.SetCursor(null, Vector2.Zero);
        // One last update step goes out before the submit, with the Ctrl key as it is at the
        // release.
        UpdateCurrentValue();
        if (_displayFieldReference?.Tracker is { } tracker && _setFieldReferenceValueDirectly) tracker.RecordAndPerformSetAction(_currentValue, false);
        OnValueSubmitEvent?.Invoke(_currentValue);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _isHovering = true;
        if (_cursorTexture is not null) Cursor.SetCursor(_cursorTexture, _cursorIconOffset);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _isHovering = false;
        // During a drag the cursor stays as it is; Update resets it at the release if the pointer
        // is still outside.
        if (!_isDragging) Cursor.SetCursor(null, Vector2.Zero);
    }
}
