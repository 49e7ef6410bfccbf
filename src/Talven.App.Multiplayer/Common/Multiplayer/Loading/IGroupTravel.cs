namespace Talven.Common.Multiplayer;

/// <summary>Whether the group is on its way to another space, as the space loader asks when the room is left.</summary>
public interface IGroupTravel
{
    bool IsJumping { get; }
}
