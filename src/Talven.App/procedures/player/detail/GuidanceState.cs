namespace Talven.Procedures.Player;

/// <summary>The guidance to show once detailed stepping comes to rest.</summary>
public class GuidanceState
{
    /// <summary>The speech id of the guidance.</summary>
    public string? GuidanceName;
}
