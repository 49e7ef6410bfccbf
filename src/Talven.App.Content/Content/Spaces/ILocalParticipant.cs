namespace Talven.Content.Spaces;

/// <summary>
/// The local participant as the code below the session asks for it: the rig it stands in and its name in the room
/// service. The session layer answers it and the composition root caches it.
/// </summary>
public interface ILocalParticipant
{
    /// <summary>The rig of the scenes now; none while no scene has one. Not kept: scenes change rigs.</summary>
    IPlayerRig? Rig { get; }

    /// <summary>The participant's name in the room service; none without a room service that names it.</summary>
    string? DisplayName { get; }
}
