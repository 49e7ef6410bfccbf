/*
 * Holds whether the avatar menu is open and which page it shows, and passes thumbnail requests to
 * the handler that is set.
 */
using Talven.Backend.Http;
using Talven.Foundation.State;

namespace Talven.AppState;

public class AvatarConfiguratorState : StateHolder<AvatarConfiguratorState>
{
    public interface ICallbackHandler
    {
        /// <summary>
        /// Either part can be null, so check Bytes before using it.
        /// </summary>
        Task<(byte[]? Bytes, TalvenHttpError? Error)> GetThumbnail(string fileInfoId);
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<bool> MenuOpenState = new(false);
    public StateField<AvatarMenuType> MenuType = new(AvatarMenuType.Face);
}
