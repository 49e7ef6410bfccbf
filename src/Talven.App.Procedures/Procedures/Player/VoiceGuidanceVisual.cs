using System.Collections;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>An indicator shown while the scene's guidance loads or plays; it finds the player itself once one exists.</summary>
public sealed class VoiceGuidanceVisual : Component
{
    public const float LookupSeconds = 2f;

    [SerializeField] internal VoiceGuidancePlayer? _voiceGuidancePlayer;
    [SerializeField] internal Renderer? _renderer;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        StartRoutine(FindPlayer());
    }

    // The procedure player (and its guidance) may come long after the indicator: looked for every 2 s until found.
    private IEnumerator FindPlayer()
    {
        while (true)
        {
            if (_voiceGuidancePlayer is not { } player || !player) _voiceGuidancePlayer = FindFirstObjectByType<VoiceGuidancePlayer>();
            float start = Time.CurrentTime;
            while (Time.CurrentTime - start < LookupSeconds) yield return null;
        }
    }

    protected override void Update()
    {
        if (_voiceGuidancePlayer is not { } player || !player || _renderer is not { } renderer || !renderer) return;
        bool show = player.IsPlayingOrLoading;
        if (renderer.Enabled != show) renderer.Enabled = show;
    }
}
