namespace Talven.Engine;

/// <summary>Where sound is heard from (the main camera when no listener is enabled); global volume and pause.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Active = new();

    static AudioListener() => StaticResets.Register("Audio.Listener", () => { Active.Clear(); Volume = 1f; Pause = false; });

    /// <summary>Master gain for every source.</summary>
    public static float Volume { get; set; } = 1f;

    /// <summary>Pauses every source while true.</summary>
    public static bool Pause { get; set; }

    internal static Transform? Current => Active.LastOrDefault(l => l.IsActiveAndEnabled)?.Transform ?? Camera.Main?.Transform;

    protected override void OnEnable()
    {
        AudioSystem.EnsureHook();
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);
}
