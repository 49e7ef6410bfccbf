/*
 * Holds the lists of spaces and rooms, each with its own availability, and the latest list error,
 * while a handler takes the requests to reload or edit them. Both lists start empty rather than
 * null, so check the availability to tell "nothing loaded" from "no entries".
 */
using Talven.Backend.Records;
using Talven.Foundation.State;

namespace Talven.AppState;

public class SpaceListState : StateHolder<SpaceListState>
{
    public interface ICallbackHandler
    {
        void UserRequestReloadOfSpaceList();
        void UserRequestReloadOfRoomList();
        void DuplicateSpaceEntry(BackendFileInfo indexFile, string copyName);
        void DeleteSpaceEntry(BackendFileInfo indexFile);
        void RenameSpaceEntry(BackendFileInfo indexFile, string newSpaceName);
        /// <summary>
        /// The callback may be null, so an implementation must check it before calling.
        /// </summary>
        void SetFeaturedSpaceEntry(BackendFileInfo indexFile, bool favorite, Action<bool>? onDone);
        void LazyRequestOfSpaceList();
        void AdditiveRequestOfSpaceList();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<Availability> SpaceAvailable = new(Availability.NotAvailable);
    public StateField<List<BackendFileInfo>> SpaceList = new(new List<BackendFileInfo>());
    public StateField<Availability> RoomAvailable = new(Availability.NotAvailable);
    public StateField<List<BackendFileInfo>> RoomList = new(new List<BackendFileInfo>());
    public StateField<SpaceListError> LatestSpaceListError = new(SpaceListError.None);
}
