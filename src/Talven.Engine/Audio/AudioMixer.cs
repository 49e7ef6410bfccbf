namespace Talven.Engine;

/// <summary>A tree of mixer groups under "Master", found by path.</summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Creates the groups along a path ("Master/Effects/UI"); the leading "Master" may be left out.</summary>
    public AudioMixerGroup GetOrCreateGroup(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var g = Master;
        foreach (var p in parts.SkipWhile((p, i) => i == 0 && p == "Master"))
        {
            var child = _groups.FirstOrDefault(x => x.Parent == g && x.Name == p);
            if (child is null)
            {
                child = new AudioMixerGroup(this, p, g);
                _groups.Add(child);
            }
            g = child;
        }
        return g;
    }

    /// <summary>Groups whose path contains the sub-path (case-insensitive), in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.Path.Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase)).ToArray();
}

public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup? Parent { get; }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Linear gain 0..1 (times the parents').</summary>
    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public float EffectiveVolume => Mute ? 0f : Volume * (Parent?.EffectiveVolume ?? 1f);
}
