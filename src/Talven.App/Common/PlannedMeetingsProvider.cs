using Talven.Backend.Records;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Common;

/// <summary>Every meeting that has not ended, for the lobby's planned page.</summary>
public class PlannedMeetingsProvider : ActiveMeetingsProvider
{
    public PlannedMeetingsProvider(SceneObject? template, Sprite? fallbackSprite, IMatchMaker? matchMaker = null) : base(template, fallbackSprite, matchMaker)
    {
    }

    public override bool ShouldDisplayMeeting(TalvenMeeting meeting) => true;
}
