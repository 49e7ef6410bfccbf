using Talven.Engine;
using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>A foldable row for an object value: a header with its fields laid out below.</summary>
public class DisplayFoldable : DisplayChildHolder
{
    [SerializeField] internal Talven.Engine.UI.InputField? _labelInputField;

    /// <summary>The title input, where a child line may edit the object's name.</summary>
    public Talven.Engine.UI.InputField? LabelInputField => _labelInputField;

    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        !type.IsValueType && type != typeof(string) && !DisplayTypeInfo.IsListType(type) && base.IsTypeSupported(type, fieldPath);
}
