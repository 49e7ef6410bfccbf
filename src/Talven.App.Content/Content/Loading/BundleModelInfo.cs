using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Marks the root of the model inside an environment scene.</summary>
public class BundleModelInfo : Component
{
}
