/*
 * Publishes the play state, progress, direction, wrap mode and clip of one model's animation, and
 * can copy them into a plain object for JSON.
 */
using Newtonsoft.Json;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>The animation state of one animated model (not a singleton).</summary>
public class ModelAnimationState : StateHolder<ModelAnimationState>
{
    public interface ICallbackHandler
    {
        void BroadcastProgress();
    }

    /// <summary>
    /// Kept out of the JSON, as a handler is a live object and not part of the state.
    /// </summary>
    [JsonIgnore] public ICallbackHandler? CallbackHandler;

    public StateField<bool> PlayState = new(false);
    public StateField<float> Progress = new(0f);
    public StateField<bool> Reverse = new(false);
    public StateField<WrapMode> WrapMode = new(default);
    public StateField<string?> Clip = new(null);

    /// <summary>
    /// Takes a snapshot: later changes to the fields do not reach the returned object, nor the
    /// other way round.
    /// </summary>
    public ModelAnimationSerializationClass ToSerializationClass() => new()
    {
        PlayState = PlayState.Value,
        Progress = Progress.Value,
        Reverse = Reverse.Value,
        WrapMode = WrapMode.Value,
        Clip = Clip.Value,
    };
}
