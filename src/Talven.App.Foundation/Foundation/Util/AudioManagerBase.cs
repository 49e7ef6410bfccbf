/*
 * Awake loads the mixer that later calls route through. Both PlayClip methods take an object from
 * the pool, place it, let Route choose its mixer group, start the clip and leave a routine to give
 * the object back. The caller gets the playing source, which belongs to the pool again once
 * playback ends.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Plays clips on pooled sources routed to a group of the application's mixer.</summary>
public class AudioManagerBase : Component
{
    public AudioMixer? AudioMixer;

    private AudioSourcePool? _pool;

    /// <summary>The sources this manager plays on; a destroyed pool counts as none and is found or made again.</summary>
    public AudioSourcePool Pool => _pool != null ? _pool : _pool = AudioSourcePool.FindOrMake();

    protected override void Awake()
    {
        AudioMixer = Resources.Load<AudioMixer>("TarnwickMixer");
        if (AudioMixer == null)
        {
            Log.Error(SceneObject.Name + " failed to load the TarnwickMixer from resources");
            // Without a mixer the component stays alive, but Route then finds no groups and
            // PlayClip throws.
            return;
        }
        var text = new StringBuilder("Loaded AudioMixer with the following groups: ");
        foreach (var group in AudioMixer.Groups) text.Append(group).Append(", ");
        Log.Info(text.ToString());
    }

    public AudioSource PlayClip(AudioClip audioClip, Vector3 worldPosition, string mixerGroup, bool loop)
    {
        var item = Pool.GetGameObjectFromPool(true);
        item.Transform.Position = worldPosition;
        var source = Route(item, mixerGroup);
        source.Loop = loop;
        source.Clip = audioClip;
        source.Play();
        // A looping clip keeps this routine waiting, so its object returns to the pool only after
        // the source stops playing.
        StartRoutine(ReturnWhenDone(source));
        return source;
    }

    public AudioSource? PlayClip(AudioClip? audioClip, Transform parent, string mixerGroup, bool loop)
    {
        if (audioClip == null) return null;
        var item = Pool.GetGameObjectFromPool(true);
        // The object takes the parent's place and follows it; the zero local position clears any
        // offset left from earlier use.
        item.Transform.SetParent(parent, worldPositionStays: false);
        item.Transform.LocalPosition = Vector3.Zero;
        var source = Route(item, mixerGroup);
        source.Loop = loop;
        source.Volume = 1f;
        source.Clip = audioClip;
        source.Play();
        StartRoutine(ReturnWhenDone(source));
        return source;
    }

    // An unknown group gives the pooled object back before the failure reaches the caller.
    private AudioSource Route(SceneObject item, string mixerGroup)
    {
        var source = item.GetComponent<AudioSource>();
        var groups = AudioMixer?.FindMatchingGroups(mixerGroup) ?? Array.Empty<AudioMixerGroup>();
        if (source == null || groups.Length == 0)
        {
            Pool.ReturnGameObjectToPool(item);
            if (source == null) throw new InvalidOperationException($"The pooled object '{item.Name}' has no audio source.");
            throw new IndexOutOfRangeException($"No audio mixer group matches '{mixerGroup}'.");
        }
        // When several groups match the name, the first is used.
        source.OutputAudioMixerGroup = groups[0];
        return source;
    }

    private IEnumerator ReturnWhenDone(AudioSource source)
    {
        while (source != null && source.IsPlaying) yield return null;
        // The source can be destroyed while playing, for instance along with its parent; then
        // there is nothing to give back.
        if (source != null) Pool.ReturnGameObjectToPool(source.SceneObject);
    }
}
