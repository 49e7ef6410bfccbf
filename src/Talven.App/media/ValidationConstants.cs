namespace Talven.Media;

/// <summary>Validation limits, passed through to the analysers.</summary>
public class ValidationConstants
{
}
