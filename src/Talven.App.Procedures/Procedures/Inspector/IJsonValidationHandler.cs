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

    /// <summary>The value a switched-on null toggle sets, when the scene's selection gives one; null for none.</summary>
    object? GetDefaultValue(TypeInstanceTracker tracker) => null;
}
