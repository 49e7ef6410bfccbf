using Talven.Common.Multiplayer;
using Talven.Common.Multiplayer.UI;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;

namespace Talven.UI.Panels;

/// <summary>The in-world settings panel: the save and exit dialogs, bound to the session's matchmaker, spaces and hub.</summary>
public sealed class InWorldSettingsUI : SaveAndOrCloseWindow
{
    static InWorldSettingsUI() => StaticResets.Register("UI.InWorldSettingsUI", () => Instance = null);

    /// <summary>The scene's settings panel once the composition root has initialised it.</summary>
    public static InWorldSettingsUI? Instance { get; private set; }

    public override void Init(IMatchMaker matchMaker, ContentSpaceManager contentSpaceManager, MultiplayerStateManager multiplayerStateManager)
    {
        Instance = this;
        base.Init(matchMaker, contentSpaceManager, multiplayerStateManager);
    }

    protected override void Start()
    {
        if (MatchMakerReference.Implementation is { } matchMaker && ContentSpaceManager.ExistingInstance is { } spaces && MultiplayerStateManager.Instance is { } hub)
            Init(matchMaker, spaces, hub);
    }
}
