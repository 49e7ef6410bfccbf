using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Puts a piece of the procedure's protective equipment on every avatar, or takes it off.</summary>
public class EquipConfigurationHandler : BaseConfigurationActionHandler
{
    public new EquipConfigurationAction Configuration;
    private ProcedurePlayer? _procedurePlayer;

    public EquipConfigurationHandler(EquipConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        _procedurePlayer = player;
        // The avatar manager acts on the master only and shares the list; the target is its business.
        var manager = TalvenStateManager.GetSingleton<AvatarState>(true)?.Manager.Value;
        string key = ProcedurePlayer.PPEPrefix + Configuration.Target;
        if (Configuration.UnEquip) manager?.RemoveProcedureEquipment(key);
        else manager?.AddProcedureEquipment(key);
        Log.Info("[EquipConfigurationHandler] Equip action completed");
        TaskCompletionSource.TrySetResult(true);
        return Task.CompletedTask;
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress) => null;
}
