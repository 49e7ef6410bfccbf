namespace Talven.Common.Procedures;

/// <summary>One event or event group to enable or disable.</summary>
public class ToggleEventEntry
{
    /// <summary>The UID of one event or of a whole event group, with its prefix.</summary>
    public string? EventOrEventGroupId;

    public bool Enabled = true;
}
