using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Player;

/// <summary>The play/stop buttons of the builder's dock: centred while they fit, moved left to keep clear of the window bar.</summary>
public class ProcedurePlayStopGroup : Component
{
    // The gap kept between the group and the window bar.
    public const float BarClearance = 60f;

    private RectTransform? _transform;
    private IProcedureEditDock? _dock;
    private ProcedureSharedWindowBar? _windowBar;

    public void Init(IProcedureEditDock dock, ProcedureSharedWindowBar? windowBar)
    {
        _dock = dock;
        _windowBar = windowBar;
        _transform = SceneObject.Transform as RectTransform;
        UpdatePlacement();
    }

    public void UpdatePlacement()
    {
        if (_dock is null || _transform is null) return;
        float w = _dock.DockRect.Rect.Width;
        float b = w;
        if (_windowBar && _windowBar!.SceneObject.ActiveInHierarchy)
            b = w - _windowBar.BarRect.Rect.Width - BarClearance - _transform.Rect.Width / 2f;
        var position = _transform.AnchoredPosition;
        _transform.AnchoredPosition = new Vector2(MathF.Min(w / 2f, b) - w / 2f, position.Y);
    }
}
