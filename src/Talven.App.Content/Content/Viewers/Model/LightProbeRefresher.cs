using System.Collections;
using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>Makes its renderer sample the light probes anew a few frames after it becomes active.</summary>
public class LightProbeRefresher : Component
{
    /// <summary>The anchor while it waits; the scene sets none, so the renderer is only cleared again after the wait.</summary>
    [SerializeField] internal Transform? _LightProbeHelperTransform;

    private Renderer? _renderer;

    protected override void OnEnable()
    {
        _renderer ??= GetComponent<Renderer>();
        if (_renderer is null) return;
        StartRoutine(Refresh(_renderer));
    }

    private IEnumerator Refresh(Renderer renderer)
    {
        renderer.ProbeAnchor = _LightProbeHelperTransform;
        for (int i = 0; i < 3; i++) yield return null;
        renderer.ProbeAnchor = null;
    }
}
