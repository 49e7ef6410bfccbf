using Talven.Engine;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Xr.Rig;

/// <summary>What the platform root asks of the hand-pose trigger: one initialisation with the hands and the matchmaker.</summary>
public abstract class HandPoseTriggerBase : Component
{
    public abstract void Initialize(HandSpawnerAndTrackerBase? hands, IMatchMaker? matchMaker);
}
