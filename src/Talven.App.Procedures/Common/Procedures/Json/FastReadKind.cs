namespace Talven.Common.Procedures;

/// <summary>What <see cref="ProcedureFastReader"/> makes of a value of one declared type.</summary>
internal enum FastReadKind
{
    Unsupported,
    Int32,
    Int64,
    Single,
    Double,
    Boolean,
    String,
    Enum,
    Converter,
    Object,
    List,
}
