namespace Talven.Foundation.State;

/// <summary>One comparison of a field's text form with a configured text, or an "OR" separator.</summary>
[Serializable]
public class StateConditionTerm
{
    public const string OrOperatorConstant = "OR";

    public string StateHolderType = "";
    public string FieldName = "";
    public string MatchValue = "";
    public OperatorType MatchType = OperatorType.Equal;

    public bool IsSeparator => StateHolderType == OrOperatorConstant;

    public bool TestMatch(string? value)
    {
        value ??= "";
        return MatchType switch
        {
            OperatorType.Equal => string.Equals(value, MatchValue, StringComparison.Ordinal),
            OperatorType.NotEqual => !string.Equals(value, MatchValue, StringComparison.Ordinal),
            _ => false,
        };
    }
}
