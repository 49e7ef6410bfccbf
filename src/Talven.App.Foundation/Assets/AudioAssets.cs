using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Assets;

/// <summary>The application's audio mixer and the pool of audio sources that the audio manager plays its clips on.</summary>
public static class AudioAssets
{
    public const string MixerResource = "TarnwickMixer";
    public const string PoolResource = "AudioSourcePool";

    /// <summary>Sources made when the pool is created; it makes more when a clip finds none free.</summary>
    public const int PooledSources = 4;

    /// <summary>Packs the mixer and the pool template once (tests and the scenes both may ask).</summary>
    public static void Register()
    {
        if (!Resources.Exists(MixerResource)) Resources.Register(MixerResource, () => (object)new AudioMixer(MixerResource));
        if (!Resources.Exists(PoolResource)) Resources.RegisterTemplate(PoolResource, BuildPoolTemplate);
    }

    /// <summary>The audio manager on the given object, with what it loads packed.</summary>
    public static AudioManagerBase AddManager(SceneObject owner)
    {
        Register();
        return owner.AddComponent<AudioManagerBase>();
    }

    private static SceneObject BuildPoolTemplate()
    {
        var source = SceneObject.CreateTemplate("Pooled Audio Source");
        source.AddComponent<AudioSource>();
        var root = SceneObject.CreateTemplate(PoolResource);
        var pool = root.AddComponent<AudioSourcePool>();
        pool._amount = PooledSources;
        pool._templates = [source];
        return root;
    }
}
