/*
 * Shows a measurement's distance on one of two labels and shifts the text's height with the slope
 * of the line. SetLockRestriction picks the label.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>The distance label of a measurement's line.</summary>
public sealed class MeasurementCanvas : Component
{
    [SerializeField] internal TextDoubleFacing? _measureText;
    [SerializeField] internal TextRenderer? _measureTextVertical;
    [SerializeField] internal Transform? _textTransform;

    public void WriteMeasurement(string text)
    {
        // Both labels get the text, including the hidden one, so a change of lock shows the
        // current distance.
        if (_measureText) _measureText!.text = text;
        if (_measureTextVertical) _measureTextVertical!.Text = text;
    }

    public void SetLockRestriction(MeasurementAxisLock axisLock)
    {
        bool vertical = axisLock == MeasurementAxisLock.Vertical;
        _measureText?.SceneObject.SetActive(!vertical);
        _measureTextVertical?.SceneObject.SetActive(vertical);
    }

    /// <summary>Lifts the text with the slope: level lines keep it below, upright ones above.</summary>
    public void SetAngles(float angle)
    {
        if (!_textTransform) return;
        var p = _textTransform!.LocalPosition;
        float height = CalculateHeight(angle);
        if (p.Y != height) _textTransform.LocalPosition = new Vector3(p.X, height, p.Z);
    }

    /// <summary>
    /// Runs linearly from -5 for a level line through 0 at 45 degrees to 5 for an upright one.
    /// </summary>
    public static float CalculateHeight(float angle) => angle / 9f - 5f;
}
