using System.Globalization;
using Talven.Content.Viewers;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Whether a peer's change to an item is one the item's locks keep from that peer. The sending side already asks
/// the locks before it moves or edits anything; a receiver asks again with the sender the room stamped, so a client
/// that ignores them changes only its own copy. A toggle-locked item is changed by nobody, an owned one by its owner
/// only, and one a participant holds (a grab, a note's edit) by its holder only.
/// </summary>
public static class ViewerLocks
{
    /// <summary>What keeps the change from the sender, for the log; null when it may be taken. A negative holder holds nothing.</summary>
    public static string? Against(ViewerRoot? viewer, int holder, int sender)
    {
        if (holder >= 0 && holder != sender) return "held by actor " + holder.ToString(CultureInfo.InvariantCulture);
        if (viewer is null || !viewer || !viewer.IsLocked) return null;
        if (viewer.IsToggleLocked) return "locked";
        // Asked for every pose a peer streams: the owner's number is read, not the sender's written.
        return int.TryParse(viewer.OwnerId, NumberStyles.None, CultureInfo.InvariantCulture, out int owner) && owner == sender
            ? null
            : "owned by actor " + viewer.OwnerId;
    }
}
