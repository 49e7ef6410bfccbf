using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The row of last resort: it takes every type, and sits first in a frame's template list so that it is reached
/// only when no other row takes the type. It names the type it cannot show.
/// </summary>
public class DisplayErrorType : DisplayBase
{
    [SerializeField] internal Label? _errorString;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => true;

    public static bool ReportAnyType(Type type) => true;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (_errorString is null) return;
        string name = string.IsNullOrEmpty(tracker.DisplayType?.Name) ? tracker.ValueType.Name : tracker.DisplayType.Name;
        _errorString.Text = "Unsupported type\n" + name;
    }
}
