using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Player.UI;

/// <summary>An offline participant playing a procedure, with the player panel on its template beside it.</summary>
public static class PanelPlaying
{
    /// <param name="flags">The flags the viewer's builder would hand the player; none without.</param>
    public static (ProcedurePlayer Player, ProcedureUI Panel) Start(PlayerRoom room, Procedure procedure, Action<ProcedureUI>? prepare = null,
        Talven.Procedures.Files.LocalizedFlagLibrary? flags = null)
    {
        var player = room.Join(procedure, null, setUp: false);
        if (flags is not null) player.LocalizedFlagLibrary = flags;
        var panel = ProcedureUIAssets.Build(player.Transform);
        prepare?.Invoke(panel);
        panel.Init(player.Viewer!, player.State, player.NetworkSync);
        var (ok, error) = room.Host.Run(() => player.SetupAsync(ProcedureFactory.Copy(procedure), default));
        Assert.True(ok, error?.ErrorText);
        player.UserPlayProcedure();
        room.Settle("play");
        return (player, panel);
    }
}
