/*
 * Keeps the response, error and status of a pin request in separate fields, while a handler does
 * the sending and joining.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Foundation.State;

namespace Talven.AppState;

public class PinStateHolder : StateHolder<PinStateHolder>
{
    public interface ICallbackHandler
    {
        void SendPin(string pin);
        void JoinSpaceFromPinResponse();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<PinResponse?> PinResponse = new(null);
    public StateField<TalvenHttpError?> PinResponseError = new(null);
    /// <summary>
    /// The initial value needs the AppState qualifier, since the plain name would bind to this
    /// field and not to the type.
    /// </summary>
    public StateField<PinResponseStatus> PinResponseStatus = new(AppState.PinResponseStatus.Idle);
}
