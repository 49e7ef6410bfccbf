using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common;

public enum SafeAreaType
{
    Regular = 0,
    Inverse = 1,
}

/// <summary>
/// Moves a panel's left and right edges by the screen's horizontal safe-area margins, once when created: inward
/// (Regular) to keep it clear of a notch, or outward (Inverse) so a background reaches the screen's edges.
/// </summary>
public class SafeAreaApplier : Component
{
    [SerializeField] internal SafeAreaType _type;
    [SerializeField] internal bool _left;
    [SerializeField] internal bool _right;
    [SerializeField] internal float _multiplier = 1f;

    private RectTransform? _rectTransform;

    protected override void Awake()
    {
        if (Transform is not RectTransform rect) return;
        _rectTransform = rect;
        Apply(rect, _type, _left, _right, _multiplier, Screen.SafeArea, Screen.Width);
    }

    /// <summary>The margins a = safe x and b = width - safe width - safe x, scaled and applied to the switched-on sides.</summary>
    public static void Apply(RectTransform rect, SafeAreaType type, bool left, bool right, float multiplier, Rect safeArea, float screenWidth)
    {
        float a = safeArea.X, b = screenWidth - safeArea.Width - safeArea.X, m = multiplier;
        float l = left ? 1f : 0f, r = right ? 1f : 0f;
        var min = rect.OffsetMin;
        var max = rect.OffsetMax;
        if (type == SafeAreaType.Regular)
        {
            rect.OffsetMin = new Vector2(a * m * l, min.Y * m * l);
            rect.OffsetMax = new Vector2(-(b * m) * r, max.Y * m * r);
        }
        else
        {
            rect.OffsetMin = new Vector2(-(a * m) * l, -(min.Y * m) * l);
            rect.OffsetMax = new Vector2(b * m * r, -(max.Y * m) * r);
        }
    }
}
