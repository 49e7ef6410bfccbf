/*
 * Clones a tool template into the scene and keeps the clone as the single active tool; each spawn
 * method goes through SpawnTool, which first destroys the previous one.
 */
using Talven.Engine;

namespace Talven.Xr.Interaction.Tools;

/// <summary>Hands out the pen, eraser and laser pointer, one at a time: a new tool replaces the one handed out before.</summary>
public class ToolManager : Component
{
    [SerializeField] internal SceneObject? _drawingPenWrapper;
    [SerializeField] internal SceneObject? _laserPointerWrapper;
    [SerializeField] internal SceneObject? _eraserWrapper;
    public List<Color> PenColors = new();

    private SceneObject? _activeTool;

    /// <summary>
    /// A tool can destroy itself on its own timer, leaving a dead reference here; the engine's bool
    /// test turns that into null.
    /// </summary>
    public SceneObject? ActiveTool => _activeTool ? _activeTool : null;

    public SceneObject? SpawnDrawingPen() => SpawnTool(_drawingPenWrapper);

    public SceneObject? SpawnLaserPointer() => SpawnTool(_laserPointerWrapper);

    public SceneObject? SpawnEraser() => SpawnTool(_eraserWrapper);

    public void RemoveCurrentTool()
    {
        if (_activeTool) Destroy(_activeTool);
        _activeTool = null;
    }

    public bool IsToolActive() => _activeTool;

    private SceneObject? SpawnTool(SceneObject? template)
    {
        // Runs before the template check, so a missing template still removes the current tool.
        RemoveCurrentTool();
        if (template is null)
        {
            Log.Warning("[Tools] ToolManager has no template for this tool.");
            return null;
        }
        var tool = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        tool.SetActive(true);
        _activeTool = tool;
        return tool;
    }
}
