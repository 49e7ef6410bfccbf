namespace Talven.Engine;

/// <summary>The audio device in use (silent when headless or without a sound card) and the per-frame source update.</summary>
public static class AudioSystem
{
    private static IAudioDevice _device = new NullAudioDevice();
    private static readonly List<AudioSource> Sources = new();
    private static bool _hooked;

    static AudioSystem() => StaticResets.Register("Audio.System", Reset);

    public static IAudioDevice Device => _device;

    public static void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        foreach (var s in Sources) s.ReleaseVoices();
        _device.Dispose();
        _device = device;
        EnsureHook();
        Log.Info($"[Audio] device: {device.Name}");
    }

    public static void EnsureHook()
    {
        if (_hooked) return;
        _hooked = true;
        EngineLoop.RegisterHook(FramePhase.PostLateUpdate, "Audio.Update", Update, FrameOrder.Audio);
    }

    internal static void Register(AudioSource s)
    {
        if (!Sources.Contains(s)) Sources.Add(s);
    }

    internal static void Unregister(AudioSource s) => Sources.Remove(s);

    private static void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        try { _device.Update(dt); }
        catch (Exception e) { Log.Exception(e); }
        foreach (var s in Sources.ToArray())
        {
            try { s.Tick(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Reset()
    {
        Sources.Clear();
        if (_device is not NullAudioDevice) _device.Dispose();
        _device = new NullAudioDevice();
    }
}
