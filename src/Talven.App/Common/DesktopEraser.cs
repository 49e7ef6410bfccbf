using System.Collections;
using Talven.Drawing;
using Talven.Engine;

namespace Talven.Common;

/// <summary>
/// The PC platform's eraser: it rides the mouse ray to the stroke or surface under the pointer, and a stroke it
/// touches while the left button is held is erased, for everyone in a session (the room's networked eraser).
/// </summary>
public class DesktopEraser : DesktopTool
{
    /// <summary>What the mouse ray meets before the eraser sweeps: drawing surfaces and strokes.</summary>
    [SerializeField] internal LayerMask _targetMask;

    public SceneObject? Eraser => Tool;

    protected override string Noun => "eraser";

    protected override IEnumerator Equip(SceneObject eraser)
    {
        var driver = eraser.AddComponent<DesktopEraserDriver>();
        driver._eraser = eraser.GetComponent<DrawingEraser>();
        driver._targetMask = _targetMask;
        Log.Info("[InSession] the eraser is in the mouse's hand: a drag with the left button erases");
        yield break;
    }
}
