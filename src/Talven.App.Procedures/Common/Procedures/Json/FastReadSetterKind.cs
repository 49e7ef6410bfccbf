namespace Talven.Common.Procedures;

/// <summary>
/// The value type of a member's typed setter, in the order of <see cref="FastReadMember"/>'s setter types; the
/// reader calls the setter as that exact delegate type (variant delegate casts are slow).
/// </summary>
internal enum FastReadSetterKind
{
    None,
    Int32,
    Int64,
    Single,
    Double,
    Boolean,
    String,
    OptionalInt32,
    OptionalInt64,
    OptionalSingle,
    OptionalDouble,
    OptionalBoolean,
    Vector2,
    Vector3,
    Vector4,
    OptionalVector2,
    OptionalVector3,
    OptionalVector4,
}
