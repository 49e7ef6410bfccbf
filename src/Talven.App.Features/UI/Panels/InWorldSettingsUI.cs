using Talven.Common.Multiplayer;
using Talven.Common.Multiplayer.UI;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;

namespace Talven.UI.Panels;

/// <summary>The in-world settings panel: the save and exit dialogs, bound to the session's matchmaker, spaces and hub.</summary>
public sealed class InWorldSettingsUI : SaveAndOrCloseWindow
{
    protected override void Start()
    {
        if (MatchMakerReference.Implementation is { } matchMaker && ContentSpaceManager.ExistingInstance is { } spaces && MultiplayerStateManager.For(Services) is { } hub)
            Init(matchMaker, spaces, hub);
    }
}
