namespace Talven.Foundation.Display;

/// <summary>Marks a speech field; it can hide the field's playback button.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LanguageFieldAttribute : Attribute
{
    public readonly bool HidePlayback;

    public LanguageFieldAttribute(bool hidePlayback = false) => HidePlayback = hidePlayback;
}
