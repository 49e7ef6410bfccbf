using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>A full viewer frame as its space sees it among the environment viewers: its object and the record it shows.</summary>
public interface IEnvironmentFrame
{
    SceneObject SceneObject { get; }

    ContentViewerSetup? ContentViewerSetup { get; }
}
