using System.Collections;
using Talven.Drawing;
using Talven.Engine;

namespace Talven.Common;

/// <summary>
/// The PC platform's pen: the left button draws on the surface under the mouse, or in the air where 3D drawing is
/// allowed. In a session it is the room's networked pen, so the others see each stroke as it is drawn.
/// </summary>
public class DesktopPen : DesktopTool
{
    public const float ReadySeconds = 10f;

    /// <summary>The surfaces the mouse ray draws on.</summary>
    [SerializeField] internal LayerMask _surfaceMask;

    /// <summary>Whether the pen may draw in the air, away from every surface, as the hand-held pen tool may.</summary>
    [SerializeField] internal bool _allow3D = true;

    /// <summary>The ink the pen starts with.</summary>
    [SerializeField] internal Color _color = new(0.1f, 0.1f, 0.1f, 1f);

    public SceneObject? Pen => Tool;

    public Color Color => _color;

    /// <summary>A new ink: the held pen's next stroke takes it, and so does the next pen taken.</summary>
    public void SetColor(Color color)
    {
        _color = color;
        if (Tool?.GetComponent<DrawingSynchronizer>() is { IsInitialized: true } synchronizer) synchronizer.SetColor(color, true);
    }

    protected override string Noun => "pen";

    protected override IEnumerator Equip(SceneObject pen)
    {
        var driver = pen.AddComponent<DesktopPenDriver>();
        driver._tip = pen.GetComponent<DrawingPenTip>();
        driver._surfaceMask = _surfaceMask;
        // The room's pen template leaves free drawing off: the tool that takes it decides, as the headset's pen tool does.
        if (pen.GetComponent<TalvenDrawingImplementor>() is { } drawer) drawer.Allow3D = _allow3D;
        // The pen draws once its synchroniser has started, and its strokes carry the colour it takes then (which starts a
        // new stroke): only then is it said to be in hand. A busy session may take longer than the warning's bound.
        if (pen.GetComponent<DrawingSynchronizer>() is { } synchronizer)
        {
            float made = Time.RealtimeSinceStartup;
            bool warned = false;
            while (synchronizer && !synchronizer.IsInitialized)
            {
                if (!warned && Time.RealtimeSinceStartup - made >= ReadySeconds)
                {
                    Log.Warning("[InSession] the pen is not ready yet");
                    warned = true;
                }
                yield return null;
            }
            // Put away before it got ready.
            if (!synchronizer) yield break;
            synchronizer.SetColor(_color, true);
        }
        Log.Info("[InSession] the pen is in the mouse's hand: the left button draws");
    }
}
