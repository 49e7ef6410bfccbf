using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Drawing.Tools;

/// <summary>The pen on any device: passes its colour and 3D setting to the pen tip and records itself while its networked pen lives.</summary>
public class PaintBrushBase : DrawingToolBase
{
    public bool Allow3D = true;
    public DrawingPenTip? penTip;

    private Color _drawingColor = new(0f, 0f, 0f, 1f);
    private Transform? _lerpBackToPosition;
    private ToolInteractionState? _toolState;

    public Transform? LerpBackToPosition { get => _lerpBackToPosition; set => _lerpBackToPosition = value; }

    /// <summary>Recolours the pen without ending the stroke.</summary>
    public Color DrawingColor
    {
        get => _drawingColor;
        set
        {
            _drawingColor = value;
            if (penTip && penTip!.GetComponent<DrawingSynchronizer>() is { } sync) sync.SetColor(value, false);
        }
    }

    /// <summary>Recolours the pen and ends the current stroke, so the next one starts in the new colour.</summary>
    public void SetColor(Color color)
    {
        DrawingColor = color;
        if (penTip && penTip!.GetComponent<DrawingSynchronizer>() is { } sync) sync.SetColor(color, true);
    }

    public void DeletePen() => Destroy(SceneObject);

    protected override void Awake()
    {
        base.Awake();
        TalvenStateManager.WaitForSingleton<ToolInteractionState>(this, () => _toolState = TalvenStateManager.GetSingleton<ToolInteractionState>(true));
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        penTip = tool.GetComponent<DrawingPenTip>();
        if (penTip is not null)
        {
            if (tool.GetComponent<TalvenDrawingImplementor>() is { } drawer) drawer.Allow3D = Allow3D;
            tool.GetComponent<DrawingSynchronizer>()?.SetColor(_drawingColor, false);
        }
        if (_toolState is not null)
            _toolState.DrawingPenToolGrabbed.Set(penTip is not null ? this : _toolState.DrawingPenToolGrabbed.Value);
    }

    public override void OnToolDespawned(SceneObject tool)
    {
        base.OnToolDespawned(tool);
        if (_toolState is not null && ReferenceEquals(_toolState.DrawingPenToolGrabbed.Value, this)) _toolState.DrawingPenToolGrabbed.Set(null);
    }

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
