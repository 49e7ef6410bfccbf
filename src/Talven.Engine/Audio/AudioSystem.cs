namespace Talven.Engine;

/// <summary>The audio device in use (silent when headless or without a sound card) and the per-frame source update.</summary>
public static class AudioSystem
{
    private static IAudioDevice _device = new NullAudioDevice();
    private static readonly List<AudioSource> Sources = new();
    private static bool _hooked;

    static AudioSystem() => StaticResets.Register("Audio.System", Reset);

    public static IAudioDevice Device => _device;

    /// <summary>Raised on the main thread after an output device was opened in place of another (true: the device changed).</summary>
    public static event Action<bool>? AudioConfigurationChanged;

    public static void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        foreach (var s in Sources) s.ReleaseVoices();
        _device.Dispose();
        _device = device;
        EnsureHook();
        Log.Info($"[Audio] device: {device.Name}");
        RaiseConfigurationChanged(true);
    }

    /// <summary>For a device that reopened on its own (a headset plugged in): tells the listeners the configuration changed.</summary>
    public static void RaiseConfigurationChanged(bool deviceWasChanged)
    {
        var handlers = AudioConfigurationChanged;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(deviceWasChanged); }
            catch (Exception e) { Log.Exception(e); }
        }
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
        Snapshot.AddRange(Sources);
        foreach (var s in Snapshot)
        {
            try { s.Tick(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
        Snapshot.Clear();
    }

    // The frame's copy of the sources, kept between frames so a frame allocates nothing.
    private static readonly List<AudioSource> Snapshot = new();

    private static void Reset()
    {
        Sources.Clear();
        Snapshot.Clear();
        AudioConfigurationChanged = null;
        if (_device is not NullAudioDevice) _device.Dispose();
        _device = new NullAudioDevice();
    }
}
