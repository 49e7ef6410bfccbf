using System.Numerics;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Xr.Interaction.Menu;

/// <summary>
/// On a screen the menu stands at the top centre; while the selected item's info panel or a window opened before the user
/// shows under it there, it stands at the bottom centre instead, so that it does not cover the panel's title or the
/// window's header and close button.
/// </summary>
public partial class ActiveObjectMenu
{
    /// <summary>The menu's gap to the screen's edge, in canvas units.</summary>
    public const float ScreenMargin = 24f;

    private readonly Vector3[] _corners = new Vector3[4];
    private readonly List<RectTransform> _windows = new();
    private ViewerRoot? _infoPanelFrame;
    private ContentInfoPanelUI? _infoPanel;

    /// <summary>A window the menu keeps clear of whenever it shows; a window hides by going inactive.</summary>
    public void KeepClearOf(RectTransform window)
    {
        _windows.RemoveAll(w => w.IsDestroyed);
        if (!_windows.Contains(window)) _windows.Add(window);
    }

    /// <summary>Whether the menu stands at the bottom of the screen, out of the info panel's way.</summary>
    public bool StandsAtBottom { get; private set; }

    protected override void LateUpdate() => KeepClearOfInfoPanel();

    private void KeepClearOfInfoPanel()
    {
        bool bottom = false;
        if (_menuVisuals is { ActiveSelf: true } visuals && visuals.Transform is RectTransform menu && OnScreenCanvas())
        {
            // The menu's box where it stands now, and its boxes at the top and at the bottom, in screen pixels.
            menu.GetWorldCorners(_corners);
            float x0 = MathF.Min(_corners[0].X, _corners[2].X), x1 = MathF.Max(_corners[0].X, _corners[2].X);
            float height = MathF.Abs(_corners[2].Y - _corners[0].Y);
            float margin = ScreenMargin * menu.LossyScale.Y;
            float screenTop = UIEnvironment.ScreenSize.Y;
            bool coversTop = false, coversBottom = false;
            void Check((float X0, float Y0, float X1, float Y1)? box)
            {
                if (box is not { } b) return;
                coversTop |= Overlaps(x0, screenTop - margin - height, x1, screenTop - margin, b);
                coversBottom |= Overlaps(x0, margin, x1, margin + height, b);
            }
            Check(InfoPanelOnScreen());
            foreach (var window in _windows)
                if (!window.IsDestroyed && window.SceneObject.ActiveInHierarchy) Check(OnScreen(window));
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

    private bool OnScreenCanvas() => _menuVisuals?.GetComponentInParent<Canvas>() is { EffectiveRenderMode: RenderMode.ScreenSpaceOverlay };

    // The selected item's open info panel in screen pixels, when the panel is wholly in front of the camera.
    private (float X0, float Y0, float X1, float Y1)? InfoPanelOnScreen()
    {
        if (_activeFrame is not { IsDestroyed: false } frame) return null;
        if (!ReferenceEquals(frame, _infoPanelFrame))
        {
            _infoPanelFrame = frame;
            _infoPanel = frame.UIRoot?.SceneObject.GetComponentInChildren<ContentInfoPanelUI>(true);
        }
        if (_infoPanel is not { IsDestroyed: false, infoPanel: { ActiveInHierarchy: true } shown } || shown.Transform is not RectTransform rect) return null;
        return OnScreen(rect);
    }

    // A rectangle in screen pixels: as it stands on a screen canvas, or seen by the camera when it is wholly in front of it.
    private (float X0, float Y0, float X1, float Y1)? OnScreen(RectTransform rect)
    {
        bool inWorld = rect.SceneObject.GetComponentInParent<Canvas>() is not { EffectiveRenderMode: RenderMode.ScreenSpaceOverlay };
        if (inWorld && Camera.Main is null) return null;
        var camera = Camera.Main;
        rect.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = inWorld ? camera!.WorldToScreenPoint(_corners[i]) : _corners[i] with { Z = 1f };
            if (p.Z <= 0f) return null;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }
}
