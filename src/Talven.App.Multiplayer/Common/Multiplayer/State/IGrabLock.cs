namespace Talven.Common.Multiplayer;

/// <summary>The grab lock of a shared item as this participant knows it: who moves the item now.</summary>
public interface IGrabLock
{
    /// <summary>The holder's actor number; negative while nobody holds it.</summary>
    int LockingPlayer { get; }
}
