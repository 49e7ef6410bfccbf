namespace Talven.Foundation.Display;

/// <summary>Labels of a bool row, the value set when a value is created, and whether empty shows the previous value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BoolDefaultsAttribute : Attribute
{
    public readonly bool DefaultNewValue;
    public readonly bool NullMeansPrevious;
    public readonly string TrueName;
    public readonly string FalseName;

    public BoolDefaultsAttribute(bool defaultNewValue = true, bool nullMeansPrevious = false, string trueName = "True", string falseName = "False")
    {
        DefaultNewValue = defaultNewValue;
        NullMeansPrevious = nullMeansPrevious;
        TrueName = trueName;
        FalseName = falseName;
    }
}
