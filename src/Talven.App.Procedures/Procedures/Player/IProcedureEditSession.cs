namespace Talven.Procedures.Player;

/// <summary>What the player and its viewer tell the builder's edit session about the procedure they hold.</summary>
public interface IProcedureEditSession
{
    /// <summary>The procedure could not be opened: the session is discarded.</summary>
    Task ProcedureFailedLoad();

    /// <summary>Makes the procedure's content metadata again.</summary>
    Task RefreshMetadata();

    /// <summary>Re-applies the inspector's selection to the edit views.</summary>
    void RefreshEditViewSelections();
}
