/*
 * Edits a vector through up to four inputs and sliders, held in lists whose index 0 to 3 stands
 * for x, y, z and w. DoInit builds the lists and one set of handlers per index; SetTracker then
 * shows the bound vector and sets up the sliders. An edit of one component rebuilds the whole
 * vector from the inputs in GetValueObject, compares it with the last bound value and writes it
 * through the tracker. Slider steps are written one by one and collapsed at the end of the drag.
 * QuickUpdate binds the tracker again, which refreshes both the inputs and the value used for
 * comparison.
 */
using System.Globalization;
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;
using Talven.Lobby;
using Talven.Common.Procedures;
using Talven.Procedures.EditorViews;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The row of a 2-, 3- or 4-component vector: one number input (and drag slider) per component. The field's name
/// gives the vector's purpose, which sets decimals, drag speed, a positive aspect ratio and uniform scaling.
/// </summary>
public class DisplayVector : DisplayBase
{
    public enum VectorType
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
        AspectRatio = 3,
        Other = 4,
    }

    /// <summary>
    /// The smallest component of an aspect ratio, which keeps zero and negative values out of it.
    /// </summary>
    private const float MinAspectComponent = 0.0001f;
    /// <summary>
    /// Compared with a squared distance, so it stands for a real distance of 0.00001. A change of
    /// 0.0001 in one component gives 1e-8 and counts; one of 0.000001 gives 1e-12 and does not.
    /// </summary>
    private const float SameValueDistance = 1e-10f;

    private static readonly Type[] _supportedTypes = { typeof(Vector2), typeof(Vector3), typeof(Vector4) };

    [SerializeField] internal InputField? _valueX;
    [SerializeField] internal DisplayNumberValueSlider? _xValueSlider;
    [SerializeField] internal InputField? _valueY;
    [SerializeField] internal DisplayNumberValueSlider? _yValueSlider;
    [SerializeField] internal InputField? _valueZ;
    [SerializeField] internal DisplayNumberValueSlider? _zValueSlider;
    [SerializeField] internal InputField? _valueW;
    [SerializeField] internal DisplayNumberValueSlider? _wValueSlider;

    /// <summary>The horizontal share of the row, from its left edge, where the inputs start; they split the rest.</summary>
    [SerializeField] internal float _valueAreaStart = 0.45f;

    /// <summary>
    /// Missing inputs stay in the list as null, since removing them would shift the index of the
    /// components after them.
    /// </summary>
    private readonly List<InputField?> _allFields = new(4);
    private readonly List<DisplayNumberValueSlider?> _allSliders = new(4);
    /// <summary>
    /// The delegates are kept because unsubscribing needs the same ones again; a lambda written
    /// anew at that point would match nothing.
    /// </summary>
    private readonly List<(Action<float> Update, Action<float> Submit)> _sliderHandlers = new(4);
    private readonly List<Action<string>> _inputHandlers = new(4);
    /// <summary>
    /// The value at the last binding: the base for finding changes, and the result when the inputs
    /// cannot be read.
    /// </summary>
    private object? _lastSetValue;
    private SetActionAggregator? _setActionAggregator;
    /// <summary>
    /// The number of inputs the anchors were last set for; -1 makes the first call arrange them.
    /// </summary>
    private int _arrangedCount = -1;

    public IReadOnlyList<InputField?> AllFields => _allFields;

    public IReadOnlyList<DisplayNumberValueSlider?> AllSliders => _allSliders;

    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        base.IsTypeSupported(type, fieldPath) && Array.IndexOf(_supportedTypes, type) >= 0;

    protected override void DoInit()
    {
        base.DoInit();
        _setActionAggregator = new SetActionAggregator();
        _allFields.Clear();
        _allFields.AddRange(new[] { _valueX, _valueY, _valueZ, _valueW });
        _allSliders.Clear();
        _allSliders.AddRange(new[] { _xValueSlider, _yValueSlider, _zValueSlider, _wValueSlider });
        _sliderHandlers.Clear();
        _inputHandlers.Clear();
        for (int i = 0; i < 4; i++)
        {
            // Each lambda needs its own copy; capturing the loop variable would leave all the
            // handlers with index 4.
            int index = i;
            _sliderHandlers.Add((v => OnAnyValueSliderUpdate(v, index), v => OnAnyValueSliderSubmit(v, index)));
            _inputHandlers.Add(text => OnValueSubmitted(index, text, false).Forget("[Inspector]", "Setting the value", userStarted: true));
        }
    }

    public override void SetupExternalReferences()
    {
        base.SetupExternalReferences();
        // The loop indexes lists that DoInit fills, so the initialisation has to come first.
        Init();
        for (int i = 0; i < 4; i++)
        {
            if (_allSliders[i] is { } slider)
            {
                // Taken off before being added, so repeated calls leave a single subscription and
                // a drag step is not written twice.
                slider.OnValueUpdateEvent -= _sliderHandlers[i].Update;
                slider.OnValueSubmitEvent -= _sliderHandlers[i].Submit;
                slider.OnValueUpdateEvent += _sliderHandlers[i].Update;
                slider.OnValueSubmitEvent += _sliderHandlers[i].Submit;
            }
            if (_allFields[i] is not { } input) continue;
            input.OnEndEdit.RemoveListener(_inputHandlers[i]);
            input.OnDeselected.RemoveListener(_inputHandlers[i]);
            input.OnEndEdit.AddListener(_inputHandlers[i]);
            input.OnDeselected.AddListener(_inputHandlers[i]);
        }
    }

    public override void RemoveFromExternalReferences()
    {
        base.RemoveFromExternalReferences();
        // Without initialisation the lists are empty and indexing them would throw; there is
        // nothing to take off then either.
        if (!InitDoneForHandlers) return;
        for (int i = 0; i < 4; i++)
        {
            if (_allSliders[i] is { } slider)
            {
                slider.OnValueUpdateEvent -= _sliderHandlers[i].Update;
                slider.OnValueSubmitEvent -= _sliderHandlers[i].Submit;
            }
            if (_allFields[i] is not { } input) continue;
            input.OnEndEdit.RemoveListener(_inputHandlers[i]);
            input.OnDeselected.RemoveListener(_inputHandlers[i]);
        }
    }

    private bool InitDoneForHandlers => _inputHandlers.Count == 4;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        Init();
        _lastSetValue = tracker.Value;
        if (_lastSetValue is null)
        {
            // A null vector has no components to show, so the inputs are hidden and the sliders
            // are left as they were.
            foreach (var input in _allFields) input?.SceneObject.SetActive(false);
            return;
        }
        var value = GetValueAndCount(tracker, out int count);
        if (count > 0) DisplayVector234(value, count);
        foreach (var slider in _allSliders)
        {
            if (slider is null) continue;
            // The order matters: the slider reads its input's text, which must already be written,
            // and it sets its own speed factor, which the next call replaces according to the
            // vector's purpose.
            slider.SetupToTracker();
            AdjustValueSliderSensitivity(slider);
        }
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        // A full binding on each pass also picks up changes made elsewhere, such as an undo.
        // Focused inputs keep their text, and a dragging slider keeps its fractions.
        if (Tracker is { } tracker) SetTracker(tracker);
    }

    /// <summary>The tracker's vector widened to four components, and how many it has (-1 for another type).</summary>
    public static Vector4 GetValueAndCount(TypeInstanceTracker tracker, out int count)
    {
        // Missing components are filled with zeros: a Vector2 of (1, 2) becomes (1, 2, 0, 0) with
        // a count of 2. A null value ends in the default case as well.
        switch (tracker.Value)
        {
            case Vector2 v2:
                count = 2;
                return new Vector4(v2.X, v2.Y, 0f, 0f);
            case Vector3 v3:
                count = 3;
                return new Vector4(v3.X, v3.Y, v3.Z, 0f);
            case Vector4 v4:
                count = 4;
                return v4;
            default:
                Log.Error("[DisplayVector] Unhandled type " + tracker.DisplayType.FullName);
                count = -1;
                return Vector4.Zero;
        }
    }

    public VectorType GetVectorValueType()
    {
        string name = Tracker?.LocalId ?? "";
        // The first match wins and case counts: "ScalePosition" is a position, and "scale" in
        // lower case falls to Other.
        if (name.Contains("Position", StringComparison.Ordinal)) return VectorType.Position;
        if (name.Contains("Rotation", StringComparison.Ordinal)) return VectorType.Rotation;
        if (name.Contains("Scale", StringComparison.Ordinal)) return VectorType.Scale;
        if (name.Contains("OverrideAspectRatio", StringComparison.Ordinal)) return VectorType.AspectRatio;
        return VectorType.Other;
    }

    /// <summary>
    /// Used for showing as well as reading, so a component is cut to the same number of decimals
    /// both ways.
    /// </summary>
    private int Decimals => GetVectorValueType() == VectorType.Rotation ? InputLimiter.RotationPrecision : InputLimiter.FloatPrecision;

    public void AdjustValueSliderSensitivity(DisplayNumberValueSlider slider)
    {
        // A vector of any other purpose keeps the factor that SetupToTracker gave. With the
        // default base speed of 0.1, a position moves by 0.025 per pixel.
        switch (GetVectorValueType())
        {
            case VectorType.Position:
            case VectorType.Scale:
                slider.SetSensitivityFactor(0.25f);
                break;
            case VectorType.Rotation:
                slider.SetSensitivityFactor(1f);
                break;
            case VectorType.AspectRatio:
                slider.SetSensitivityFactor(0.1f);
                break;
        }
    }

    /// <summary>Writes the first <paramref name="count"/> components into their inputs and hides the others.</summary>
    public void DisplayVector234(Vector4 value, int count)
    {
        int decimals = Decimals;
        for (int i = 0; i < _allFields.Count; i++)
        {
            if (_allFields[i] is not { } input) continue;
            if (i >= count)
            {
                input.SceneObject.SetActive(false);
                continue;
            }
            string text = InputLimiter.LimitNumberPrecision(Component(value, i).ToString(CultureInfo.InvariantCulture), decimals);
            // Text that is being typed is not overwritten, though its input is still shown.
            if (!input.IsFocused)
            {
                input.SetTextWithoutNotify(text);
                input.MoveTextStartTalven();
            }
            input.SceneObject.SetActive(true);
        }
        ArrangeInputs(count);
    }

    /// <summary>The shown inputs share the value area evenly, so a 3-vector has no empty fourth slot.</summary>
    private void ArrangeInputs(int count)
    {
        // The anchors change only with the number of components, so the frequent refreshes skip
        // this work.
        if (count == _arrangedCount || count <= 0) return;
        _arrangedCount = count;
        // With a start of 0.45 and two components each gets 0.275, so the slots are 0.45 to 0.725
        // and 0.725 to 1; three components get about 0.183 each.
        float width = (1f - _valueAreaStart) / count;
        for (int i = 0; i < count && i < _allFields.Count; i++)
        {
            if (_allFields[i]?.Transform is not RectTransform rect) continue;
            // Only the horizontal anchors are set; the vertical ones keep the layout they came
            // with.
            rect.AnchorMin = new Vector2(_valueAreaStart + width * i, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(_valueAreaStart + width * (i + 1), rect.AnchorMax.Y);
        }
    }

    /// <summary>
    /// The vector the inputs make; changed when it differs from the bound value. Components are read in order until
    /// one fails: too few read logs, re-reads the stored value and gives it back unchanged.
    /// </summary>
    public object? GetValueObject(int index, out bool changed)
    {
        changed = false;
        var result = Vector4.Zero;
        int decimals = Decimals;
        // The last index of the unbroken run read from x onwards, or -1 for none. If x and z can
        // be read but y cannot, it stays 0, and a Vector3, which needs 2, is refused.
        int parsed = -1;
        for (int i = 0; i < _allFields.Count; i++)
        {
            if (_allFields[i] is not { } input) continue;
            string text = InputLimiter.LimitNumberPrecision(input.Text, decimals);
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float component)) continue;
            result = WithComponent(result, i, component);
            if (i == parsed + 1) parsed = i;
        }
        var tracker = Tracker;
        var type = tracker?.DisplayType;
        if (type == typeof(Vector2) && parsed >= 1)
        {
            var v = new Vector2(result.X, result.Y);
            // A bound value of another type, or null, counts as changed, since there is nothing to
            // compare with.
            if (_lastSetValue is not Vector2 last || Vector2.DistanceSquared(v, last) >= SameValueDistance)
            {
                changed = true;
                // Applied after the comparison, so only a changed ratio is corrected.
                if (GetVectorValueType() == VectorType.AspectRatio) v = EnforceLargerThanZero(v);
            }
            return v;
        }
        if (type == typeof(Vector3) && parsed >= 2)
        {
            var v = new Vector3(result.X, result.Y, result.Z);
            if (_lastSetValue is not Vector3 last || Vector3.DistanceSquared(v, last) >= SameValueDistance)
            {
                changed = true;
                // Also only after a change: leaving an input untouched does not level a stored
                // scale whose components differ.
                if (GetVectorValueType() == VectorType.Scale) v = EnforceUniformScale(v, index);
            }
            return v;
        }
        if (type == typeof(Vector4) && parsed >= 3)
        {
            if (_lastSetValue is not Vector4 last || Vector4.DistanceSquared(result, last) >= SameValueDistance) changed = true;
            return result;
        }
        // Reached when a needed component cannot be read or the type is none of the three. The
        // changed flag is still false, so a typed edit writes nothing.
        Log.Error("[DisplayVector] Failed to parse valuetype " + type?.FullName);
        RereadAfterFailedEdit();
        return _lastSetValue;
    }

    /// <summary>With uniform scaling, the edited component (x unless y or z) sets all three.</summary>
    public Vector3 EnforceUniformScale(Vector3 value, int index)
    {
        // Depends on what the procedure supports; for one without this behaviour the three
        // components stay independent.
        if (!ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.EnforceUniformScaling, _player)) return value;
        // Typing 2 for y in a scale of (1, 1, 1) gives (1, 2, 1) from the inputs and (2, 2, 2)
        // from here.
        float uniform = index switch
        {
            1 => value.Y,
            2 => value.Z,
            _ => value.X,
        };
        return new Vector3(uniform);
    }

    /// <summary>
    /// Each component is raised on its own: (0, 1.5) becomes (0.0001, 1.5).
    /// </summary>
    public static Vector2 EnforceLargerThanZero(Vector2 value) =>
        new(value.X < MinAspectComponent ? MinAspectComponent : value.X, value.Y < MinAspectComponent ? MinAspectComponent : value.Y);

    /// <summary>Writes what the inputs hold; with the roll-back, a slider drag's records collapse into one.</summary>
    public async Task OnValueSubmitted(int index, string? text, bool rollBack)
    {
        try
        {
            if (Tracker is not { } tracker) return;
            var value = GetValueObject(index, out bool changed);
            // The end of a drag goes on even without a change: its steps may already have brought
            // the bound value to the final one, and their records still need collapsing.
            if (changed || rollBack)
            {
                if (!rollBack)
                {
                    tracker.RecordAndPerformSetAction(value, false);
                }
                else if (_setActionAggregator is { } aggregator)
                {
                    // Adding the final value before the roll-back makes it part of what the
                    // aggregator performs.
                    aggregator.AggregateSetAction(tracker, value);
                    tracker.RecordAndPerformSetAction(value, false);
                    aggregator.RollBackAndPerformAggregatedSetActions();
                }
                if (tracker.Window?.Manager.UndoStack is { } stack) await stack.ApplyAccumulatedAsyncPostActions();
                return;
            }
            // Nothing changed, so the bound value is shown again, replacing text that was typed
            // differently but means the same number.
            var shown = GetValueAndCount(tracker, out int count);
            if (count > 0) DisplayVector234(shown, count);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>A step of a slider drag: a record per step, dropped for one at the drag's end.</summary>
    public void OnAnyValueSliderUpdate(float value, int index)
    {
        if (Tracker is not { } tracker) return;
        // The slider writes its text into the input before raising the event, so reading the
        // inputs already includes this step. The changed flag is ignored, and each step is
        // recorded.
        var vector = GetValueObject(index, out _);
        _setActionAggregator?.AggregateSetAction(tracker, vector);
        tracker.RecordAndPerformSetAction(vector, false);
    }

    public void OnAnyValueSliderSubmit(float value, int index) =>
        OnValueSubmitted(index, value.ToString(CultureInfo.InvariantCulture), true).Forget("[Inspector]", "Changing the value", userStarted: true);

    /// <summary>Zeros, or ones for a scale or an aspect ratio.</summary>
    public void ResetValue()
    {
        if (Tracker is not { } tracker) return;
        var purpose = GetVectorValueType();
        float reset = purpose is VectorType.Scale or VectorType.AspectRatio ? 1f : 0f;
        Log.Info("[DisplayVector] Trying to reset value of " + tracker);
        string text = reset.ToString(CultureInfo.InvariantCulture);
        // Set silently so that no input submits on its own; the single call below then writes the
        // whole vector as one record.
        foreach (var input in _allFields) input?.SetTextWithoutNotify(text);
        OnValueSubmitted(0, text, false).Forget("[Inspector]", "Changing the value", userStarted: true);
    }

    public override void RightClickMenu(PointerEventData eventData, bool drag)
    {
        base.RightClickMenu(eventData, drag);
        Tracker?.Window?.Manager.OpenContextMenu(eventData, drag, new List<(string, Action)> { ("Reset", ResetValue) });
    }

    public override IReadOnlyList<InputField?>? SearchHighlightInputs => _allFields;

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is null) return;
        var value = GetValueAndCount(tracker, out int count);
        // For a type that is not a vector the count is -1 and nothing is added. Numbers are
        // written in the user's culture here, unlike in the inputs.
        for (int i = 0; i < count; i++) into.Append(' ').Append(Component(value, i).ToString(CultureInfo.CurrentCulture));
    }

    private static float Component(Vector4 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        2 => v.Z,
        _ => v.W,
    };

    /// <summary>
    /// The vector is passed by value, so the caller's own is unchanged and the result has to be
    /// assigned.
    /// </summary>
    private static Vector4 WithComponent(Vector4 v, int i, float value)
    {
        switch (i)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            case 2: v.Z = value; break;
            default: v.W = value; break;
        }
        return v;
    }
}
