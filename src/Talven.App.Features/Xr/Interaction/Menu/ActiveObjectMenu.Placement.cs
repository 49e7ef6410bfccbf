using System.Numerics;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Xr.Interaction.Menu;

/// <summary>
/// On a screen the menu stands at the top centre; while the selected item's info panel shows under it there, it stands at
/// the bottom centre instead, so that it does not cover the panel's title.
/// </summary>
public partial class ActiveObjectMenu
{
    /// <summary>The menu's gap to the screen's edge, in canvas units.</summary>
    public const float ScreenMargin = 24f;

    private readonly Vector3[] _corners = new Vector3[4];
    private ViewerRoot? _infoPanelFrame;
    private ContentInfoPanelUI? _infoPanel;

    /// <summary>Whether the menu stands at the bottom of the screen, out of the info panel's way.</summary>
    public bool StandsAtBottom { get; private set; }

    protected override void LateUpdate() => KeepClearOfInfoPanel();

    private void KeepClearOfInfoPanel()
    {
        bool bottom = false;
        if (_menuVisuals is { ActiveSelf: true } visuals && visuals.Transform is RectTransform menu && InfoPanelOnScreen() is { } panel)
        {
            // The menu's box where it stands now, and its boxes at the top and at the bottom, in screen pixels.
            menu.GetWorldCorners(_corners);
            float x0 = MathF.Min(_corners[0].X, _corners[2].X), x1 = MathF.Max(_corners[0].X, _corners[2].X);
            float height = MathF.Abs(_corners[2].Y - _corners[0].Y);
            float margin = ScreenMargin * menu.LossyScale.Y;
            float screenTop = UIEnvironment.ScreenSize.Y;
            bool coversTop = Overlaps(x0, screenTop - margin - height, x1, screenTop - margin, panel);
            bool coversBottom = Overlaps(x0, margin, x1, margin + height, panel);
            bottom = coversTop && !coversBottom;
        }
        if (bottom == StandsAtBottom || _menuVisuals?.Transform is not RectTransform rect) return;
        StandsAtBottom = bottom;
        float edge = bottom ? 0f : 1f;
        rect.SetPlacement(new Vector2(0.5f, edge), new Vector2(0.5f, edge), new Vector2(0.5f, edge), new Vector2(0f, bottom ? ScreenMargin : -ScreenMargin),
            rect.SizeDelta);
    }

    private static bool Overlaps(float x0, float y0, float x1, float y1, (float X0, float Y0, float X1, float Y1) b) =>
        x0 < b.X1 && b.X0 < x1 && y0 < b.Y1 && b.Y0 < y1;

    // The selected item's open info panel in screen pixels, when the menu is on a screen and the panel wholly in front of the camera.
    private (float X0, float Y0, float X1, float Y1)? InfoPanelOnScreen()
    {
        if (_activeFrame is not { IsDestroyed: false } frame || Camera.Main is not { } camera) return null;
        if (!ReferenceEquals(frame, _infoPanelFrame))
        {
            _infoPanelFrame = frame;
            _infoPanel = frame.UIRoot?.SceneObject.GetComponentInChildren<ContentInfoPanelUI>(true);
        }
        if (_infoPanel is not { IsDestroyed: false, infoPanel: { ActiveInHierarchy: true } shown } || shown.Transform is not RectTransform rect) return null;
        if (_menuVisuals?.GetComponentInParent<Canvas>() is not { } canvas || canvas.EffectiveRenderMode != RenderMode.ScreenSpaceOverlay) return null;
        rect.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = camera.WorldToScreenPoint(_corners[i]);
            if (p.Z <= 0f) return null;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }
}
