namespace Talven.Avatars;

/// <summary>When one equipment file started fading on a self avatar; -100 while it has not.</summary>
public sealed class FadeState
{
    public string? Id;
    public float FadeStart = -100f;
}
