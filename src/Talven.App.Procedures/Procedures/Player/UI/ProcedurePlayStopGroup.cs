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
        bool barShown = _windowBar && _windowBar!.SceneObject.ActiveInHierarchy;
        float x = PlacedX(_dock.DockRect.Rect.Width, barShown ? _windowBar!.BarRect.Rect.Width : null, _transform.Rect.Width);
        _transform.AnchoredPosition = new Vector2(x, _transform.AnchoredPosition.Y);
    }

    /// <summary>The group's x from the dock's centre: 0 while it fits, further left as a shown bar comes near.</summary>
    public static float PlacedX(float dockWidth, float? barWidth, float groupWidth)
    {
        float b = barWidth is { } bar ? dockWidth - bar - BarClearance - groupWidth / 2f : dockWidth;
        return MathF.Min(dockWidth / 2f, b) - dockWidth / 2f;
    }
}
