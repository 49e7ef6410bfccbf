namespace Talven.Procedures.Player;

/// <summary>The guidance to show once detailed stepping comes to rest.</summary>
public class GuidanceState
{
    /// <summary>The speech id of the guidance.</summary>
    public string? GuidanceName;

    /// <summary>Takes the new guidance; the previous one goes into the record first.</summary>
    public void UpdateWithNewGuidanceName(ProcedurePlayer player, string? guidanceName, RevertRecord record)
    {
        record.RollbackActions.Add(new RevertGuidance(player, GuidanceName));
        GuidanceName = guidanceName;
    }

    /// <summary>Shows the guidance's text without speaking it.</summary>
    public void Apply(ProcedurePlayer player)
    {
        if (player.VoiceGuidancePlayer) player.VoiceGuidancePlayer!.ApplyFromEdit(GuidanceName);
    }

    public void RevertToName(string? oldName) => GuidanceName = oldName;
}
