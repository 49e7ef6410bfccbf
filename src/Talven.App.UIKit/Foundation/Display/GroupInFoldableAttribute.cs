namespace Talven.Foundation.Display;

/// <summary>Fields with the same title are shown together under one foldable group row.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GroupInFoldableAttribute : Attribute
{
    public GroupInFoldableAttribute(string withTitle) => DisplayTitle = withTitle;

    public string DisplayTitle { get; }
}
