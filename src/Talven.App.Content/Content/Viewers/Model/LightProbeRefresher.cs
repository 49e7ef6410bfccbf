using System.Collections;
using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>Makes its renderer sample the light probes anew a few frames after it becomes active.</summary>
public class LightProbeRefresher : Component
{
    /// <summary>Shared by every refresher; nothing assigns it, so the anchor is cleared again after the wait.</summary>
    public static Transform? _LightProbeHelperTransform;

    private Renderer? _renderer;

    static LightProbeRefresher() => StaticResets.Register("Content.LightProbeRefresher", () => _LightProbeHelperTransform = null);

    protected override void OnEnable()
    {
        _renderer ??= GetComponent<Renderer>();
        if (_renderer is null) return;
        StartRoutine(Refresh(_renderer));
    }

    private static IEnumerator Refresh(Renderer renderer)
    {
        renderer.ProbeAnchor = _LightProbeHelperTransform;
        for (int i = 0; i < 3; i++) yield return null;
        renderer.ProbeAnchor = null;
    }
}
