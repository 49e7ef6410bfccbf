using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Names the streamed scene that holds a loaded environment.</summary>
public class BundleModelReference : Component
{
    public string? SceneName;
}
