using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>An indicator shown while its procedure's guidance loads or plays; the player panel hands it that guidance.</summary>
public sealed class VoiceGuidanceVisual : Component
{
    [SerializeField] internal VoiceGuidancePlayer? _voiceGuidancePlayer;
    [SerializeField] internal Renderer? _renderer;

    /// <summary>The guidance the indicator shows; none leaves the renderer as it is.</summary>
    public VoiceGuidancePlayer? Guidance
    {
        get => _voiceGuidancePlayer;
        set => _voiceGuidancePlayer = value;
    }

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        if (_voiceGuidancePlayer is not { } player || !player || _renderer is not { } renderer || !renderer) return;
        bool show = player.IsPlayingOrLoading;
        if (renderer.Enabled != show) renderer.Enabled = show;
    }
}
