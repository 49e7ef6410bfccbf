namespace Talven.Procedures.Editor;

/// <summary>
/// Picks an operation's target among the objects the procedure's content registers, each shown as the scene shows it
/// (the content object's name, then the path of the part), so that a target is chosen by mouse instead of typed as a
/// reference.
/// </summary>
public class DisplayTargetDropdown : DisplayGenericDropdown<string, string>
{
    public override void RefreshOptions()
    {
        var references = DropdownContext.Player?.ReferenceManager.References.ToList() ?? new List<string>();
        // A stored target that no object answers to stays listed: the field shows what it holds.
        if (Tracker?.Value is string { Length: > 0 } current && !references.Contains(current)) references.Add(current);
        // The blank first clears the field.
        DoRefreshOptions(references, ShownName, r => r, null, true, "");
    }

    public override void QuickUpdate()
    {
        RefreshOptions();
        base.QuickUpdate();
    }

    // A blank pick leaves the field empty, as the record's default is.
    public override void SetValue(string? value) => base.SetValue(value ?? "");

    /// <summary>The reference as the scene shows it: its first part, a content instance, by its object's name.</summary>
    public static string ShownName(string reference)
    {
        int slash = reference.IndexOf('/');
        string head = slash < 0 ? reference : reference[..slash];
        string tail = slash < 0 ? "" : reference[slash..];
        return DropdownContext.SceneObjectOf(head) is { } found ? found.Name + tail : reference;
    }
}
