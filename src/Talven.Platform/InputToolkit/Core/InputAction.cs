/*
 * Identifies a logical input by number: equality, hashing and the operators look at Id alone, so
 * description and axis constraint never tell two actions apart. For instance, an action with id 1
 * and any description equals ToolkitActions.Select.
 */
namespace Talven.Platform.InputToolkit;

/// <summary>A logical input (select, grip press, ...). Two actions are the same when their ids are.</summary>
public readonly struct InputAction : IEquatable<InputAction>
{
    /// <summary>
    /// Has id 0, so default(InputAction) compares equal to it.
    /// </summary>
    public static readonly InputAction None = new(0, "None");

    public InputAction(uint id, string description, AxisType axisConstraint = AxisType.None)
    {
        Id = id;
        Description = description ?? "";
        AxisConstraint = axisConstraint;
    }

    public uint Id { get; }

    public string Description { get; }

    public AxisType AxisConstraint { get; }

    public bool Equals(InputAction other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is InputAction a && Equals(a);

    public override int GetHashCode() => (int)Id;

    public static bool operator ==(InputAction a, InputAction b) => a.Id == b.Id;

    public static bool operator !=(InputAction a, InputAction b) => a.Id != b.Id;

    public override string ToString() => $"{Id} {Description}";
}
