namespace Talven.Engine;

/// <summary>A sound output. Playback position and state are the engine's; a device only makes the sound.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>False for the silent device.</summary>
    bool IsAudible { get; }

    int CreateVoice(AudioClip clip);
    void Play(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);

    /// <summary>Gain 0..1, pitch (1 = normal), pan -1 (left) .. 1 (right).</summary>
    void SetParameters(int voice, float volume, float pitch, float pan);

    void ReleaseVoice(int voice);

    /// <summary>Called once a frame: a device feeds its streamed voices here.</summary>
    void Update(float deltaTime) { }

    /// <summary>Called each frame while a streaming clip plays: the device takes the newly fed samples.</summary>
    void Pump(int voice, AudioClip clip) { }
}
