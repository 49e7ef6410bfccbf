using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>Screen-space item UI: pointer hits on it count as UI hits for object interaction.</summary>
public class ScreenspaceContentUI : Component
{
}
