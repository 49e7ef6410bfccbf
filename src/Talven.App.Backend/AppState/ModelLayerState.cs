/*
 * Publishes whether one model has been built, and gets its compressed form and its layer flags
 * from the handler on request.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Layer state of one model (not a singleton).</summary>
public class ModelLayerState : StateHolder<ModelLayerState>
{
    public interface ICallbackHandler
    {
        byte[] GetCompressedModelLayerModel();
        Dictionary<string, bool> GetModelLayerDictionary();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<bool> HasBuiltModel = new(false);
}
