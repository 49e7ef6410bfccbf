using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>The pool of audio-source objects: found in the scenes, or made from the "AudioSourcePool" template.</summary>
public class AudioSourcePool : ObjectPool
{
    /// <summary>The scenes' pool, else a new one from the template; its owner keeps what this gives.</summary>
    public static AudioSourcePool FindOrMake()
    {
        #pragma warning disable RS0030 // the pool's own look-up, before it makes one
        var found = FindFirstObjectByType<AudioSourcePool>();
        #pragma warning restore RS0030
        if (found != null) return found;

        var template = Resources.Load<SceneObject>("AudioSourcePool")
            ?? throw new InvalidOperationException("The resource \"AudioSourcePool\" is missing.");
        return Instantiate(template).GetComponent<AudioSourcePool>()
            ?? throw new InvalidOperationException("The resource \"AudioSourcePool\" has no audio-source pool.");
    }
}
