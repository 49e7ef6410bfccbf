using Talven.Engine;

namespace Talven.XRCore;

/// <summary>Switches off the listed renderers at start.</summary>
public class XrKit_HideCursor : Component
{
    [SerializeField] internal List<MeshRenderer> _renderersToHide = new();

    protected override void Start()
    {
        foreach (var r in _renderersToHide)
            if (r) r.Enabled = false;
    }
}
