using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.UI.Tools;

/// <summary>The hand tool the user holds now; one at a time.</summary>
public class ToolManager : MonoSingleton<ToolManager>
{
    private SceneObject? _currentTool;

    public SceneObject? CurrentTool => _currentTool is { IsDestroyed: false } tool ? tool : null;

    public void SetCurrentTool(SceneObject? tool)
    {
        if (ReferenceEquals(tool, CurrentTool)) return;
        RemoveCurrentTool();
        _currentTool = tool;
    }

    /// <summary>Puts the held tool away.</summary>
    public void RemoveCurrentTool()
    {
        var tool = CurrentTool;
        _currentTool = null;
        if (tool is not null) Destroy(tool);
    }
}
