/*
 * Lists a fixed entry for the original picture ahead of the current procedure's images, and stores
 * the picked item's UID without its class prefix.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Editor;

/// <summary>Picks one of the procedure's images for an image action, or the target's original picture.</summary>
public class DisplayImageFileDropdown : DisplayGenericDropdown<ImageContentConfiguration, string>
{
    public const string OriginalDisplayString = "[Original]";

    public override void RefreshOptions()
    {
        // The fixed item has a prefixed UID so that the prefix removal below suits it too; it is
        // offered even without a procedure.
        var items = new List<ImageContentConfiguration>
        {
            new() { FileName = OriginalDisplayString, UID = ProcedureIDSet.GetPrefix(IDClass.F_File) + ":Original" },
        };
        if (DropdownContext.CurrentProcedure?.Images is { } images) items.AddRange(images);
        DoRefreshOptions(items, i => i.FileName, i => ProcedureIDSet.RemovePrefix(i.UID)!, null, false, "");
    }

    public override void SetValue(string? value) => Tracker?.RecordAndPerformSetAction(DropdownContext.NullIfEmpty(value), false);
}
