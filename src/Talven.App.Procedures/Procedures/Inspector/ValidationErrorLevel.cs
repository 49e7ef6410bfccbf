namespace Talven.Procedures.Inspector;

/// <summary>Severity of a problem shown on an inspector row; the order is the severity order.</summary>
public enum ValidationErrorLevel
{
    None = 0,
    Warning = 1,
    Error = 2,
}
