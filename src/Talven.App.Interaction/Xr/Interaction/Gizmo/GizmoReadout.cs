using Talven.Engine;

namespace Talven.Xr.Interaction.Gizmo;

/// <summary>The gizmo's scale and heading readout: a text whose alpha fades in and out as a group.</summary>
public class GizmoReadout : Component
{
    private float _alpha;

    public TextRenderer? Text { get; set; }

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            if (Text is not { } text) return;
            var c = text.Color;
            text.Color = new Color(c.R, c.G, c.B, _alpha);
            text.Enabled = _alpha > 0f;
        }
    }
}
