using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>The pool of audio-source objects: found in the scenes, or made from the "AudioSourcePool" template.</summary>
public class AudioSourcePool : ObjectPool
{
    private static AudioSourcePool? _audioSourcePool;

    static AudioSourcePool() => StaticResets.Register("Foundation.AudioSourcePool", () => _audioSourcePool = null);

    public static AudioSourcePool GetInstance()
    {
        if (_audioSourcePool != null) return _audioSourcePool;
        #pragma warning disable RS0030 // the pool's own singleton look-up, before it makes one
        _audioSourcePool = FindFirstObjectByType<AudioSourcePool>();
        #pragma warning restore RS0030
        if (_audioSourcePool != null) return _audioSourcePool;

        var template = Resources.Load<SceneObject>("AudioSourcePool")
            ?? throw new InvalidOperationException("The resource \"AudioSourcePool\" is missing.");
        _audioSourcePool = Instantiate(template).GetComponent<AudioSourcePool>()
            ?? throw new InvalidOperationException("The resource \"AudioSourcePool\" has no audio-source pool.");
        return _audioSourcePool;
    }
}
