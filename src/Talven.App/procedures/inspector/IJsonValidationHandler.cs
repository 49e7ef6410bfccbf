namespace Talven.Procedures.Inspector;

/// <summary>Supplies the own problem of an inspector node; the edit session installs it on the manager.</summary>
public interface IJsonValidationHandler
{
    (ValidationErrorLevel Level, string? Message) GetCachedErrorDescriptions(TypeInstanceTracker tracker);

    void DeleteCachedErrors(TypeInstanceTracker tracker);

    /// <summary>Forgets every cached problem; an edit may have changed any of them.</summary>
    void ClearCachedErrors()
    {
    }
}
