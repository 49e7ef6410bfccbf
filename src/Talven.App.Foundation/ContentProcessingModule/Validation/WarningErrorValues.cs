namespace Talven.ContentProcessingModule.Validation;

/// <summary>A warning and an error threshold; an unset one raises nothing of its level.</summary>
public class WarningErrorValues<T>
{
    public WarningErrorValues()
    {
    }

    public WarningErrorValues(T warning, T error)
    {
        Warning = warning;
        Error = error;
    }

    public T? Warning { get; set; }

    public T? Error { get; set; }
}
