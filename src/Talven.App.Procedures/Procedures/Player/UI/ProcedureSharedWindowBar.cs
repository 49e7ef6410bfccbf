using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Player;

/// <summary>The builder's window buttons beside the dock's play/stop group; shows the set of the current window mode.</summary>
public class ProcedureSharedWindowBar : Component
{
    [SerializeField] internal SceneObject? _mainSet;
    [SerializeField] internal SceneObject? _editContentSet;

    private IProcedureWindowModes? _editor;
    private RectTransform? _transform;
    private ProcedurePlayStopGroup? _playStopGroup;

    public RectTransform BarRect => _transform ??= this.Rect();

    public void Init(IProcedureWindowModes editor, ProcedurePlayStopGroup? playStopGroup)
    {
        if (_editor is not null) _editor.OnWindowModeChanged -= RefreshMode;
        _editor = editor;
        _playStopGroup = playStopGroup;
        _transform = this.Rect();
        editor.OnWindowModeChanged += RefreshMode;
        RefreshMode();
    }

    public void RefreshMode()
    {
        if (_editor is null) return;
        int mode = _editor.CurrentWindowModeNumber;
        Log.Info("[ProcedureSharedWindowBar] ProcedureSharedWindowBar.RefreshMode " + _editor.CurrentWindowModeName);
        _mainSet?.SetActive(mode is >= 1 and <= 5);
        _editContentSet?.SetActive(mode is 6 or 7);
    }

    public void SetWidth(float width)
    {
        var size = BarRect.SizeDelta;
        BarRect.SizeDelta = new Vector2(width, size.Y);
        if (_playStopGroup) _playStopGroup!.UpdatePlacement();
    }

    protected override void OnDestroy()
    {
        if (_editor is not null) _editor.OnWindowModeChanged -= RefreshMode;
        _editor = null;
    }
}
