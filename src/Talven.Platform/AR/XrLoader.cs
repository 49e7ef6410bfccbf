namespace Talven.Platform.AR;

/// <summary>An XR plug-in that XR management started.</summary>
public sealed class XrLoader(string name)
{
    public string Name { get; } = name;
}
