namespace Talven.Common.Procedures;

/// <summary>Reads operations by their "Type" key.</summary>
public class OperationJsonConverter : TypeKeyJsonConverter<Operation, Operation.OperationType>
{
    protected override Type? GetTargetClass(Operation.OperationType member) => Operation.GetTargetClass(member);
}
