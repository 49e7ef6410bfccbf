using Mono.Cecil;

namespace Talven.Tests.Architecture;

/// <summary>
/// Types of src that no other type names but that stay: those a library or our own code finds by
/// reflection, and those listed here, each with its reason.
/// </summary>
public static class KeptTypes
{
    private const string Constants = "constants only: the compiler copies their values where they are used";
    private const string RoomWire = "codes of the room wire, constants the relay writes";
    private const string NotAddedYet = "a component of the designed set that no scene adds yet";
    private const string EditorRow = "a row kind of the procedure editor that no view builds yet";
    private const string Record = "a record of the designed set that nothing makes yet";

    public static readonly IReadOnlyDictionary<string, string> All = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Talven.Engine.FrameOrder"] = Constants,
        ["Talven.Engine.RenderQueue"] = Constants,
        ["Talven.Engine.RaylibBackend.RaylibShaders"] = Constants,
        ["Talven.Platform.WebView.WebFocusScript"] = Constants,
        ["Talven.Platform.Rooms.RoomErrorCode"] = Constants,
        ["Talven.Platform.VideoChannels.VideoChannelErrors"] = Constants,
        ["Talven.Content.Spaces.Containers"] = Constants,
        ["Talven.Server.Rooms.OwnershipOptions"] = RoomWire,
        ["Talven.Server.Rooms.RoomCauses"] = RoomWire,
        ["Talven.Server.Rooms.RoomErrorCodes"] = RoomWire,
        ["Talven.Server.Rooms.RoomOps"] = RoomWire,
        ["Talven.Server.Rooms.RoomTargets"] = RoomWire,

        ["Talven.Backend.Records.BackendUserInfo"] = "the backend's user record, kept with its JSON names",
        ["Talven.Content.Spaces.ContentSpaceList"] = Record,
        ["Talven.Foundation.Runtime.HighLightMessage"] = Record,
        ["Talven.UI.DUZ.Margin"] = Record,

        ["Talven.App.Startup.GenericCameraController"] = NotAddedYet,
        ["Talven.App.Widgets.DropdownActiveListener"] = NotAddedYet,
        ["Talven.App.Widgets.IgnoreCasing"] = NotAddedYet,
        ["Talven.Content.Loading.LightprobeRecorder"] = NotAddedYet,
        ["Talven.Content.Viewers.Frame.KeyboardPositionerUI"] = NotAddedYet,
        ["Talven.Content.Viewers.WebBrowserBar"] = NotAddedYet,
        ["Talven.Foundation.Util.DrawRendererBounds"] = NotAddedYet,
        ["Talven.Procedures.Editor.TargetFocuser"] = NotAddedYet,
        ["Talven.Procedures.EditorViews.ActiveLanguageDisplay"] = NotAddedYet,
        ["Talven.Procedures.EditorViews.TransformPositionDragTarget"] = NotAddedYet,
        ["Talven.Procedures.EditorViews.TransformRotationDragTarget"] = NotAddedYet,
        ["Talven.UI.DUZ.StylableCircularButton"] = NotAddedYet,
        ["Talven.UI.DUZ.StylableProcedureBuilderDropdown"] = NotAddedYet,
        ["Talven.UI.IosSelectableHighlightFixer"] = NotAddedYet,
        ["Talven.UI.IosToggleGroupHighlightFixer"] = NotAddedYet,
        ["Talven.UI.PopupSystem.TalvenPopupBtnObject"] = NotAddedYet,
        ["Talven.UI.WiggleAnimImage"] = NotAddedYet,
        ["Talven.VRVoiceConnector.UserVoiceIndicator"] = NotAddedYet,
        ["Talven.XRCore.XrKit_HideCursor"] = NotAddedYet,
        ["Talven.XRCore.XrKit_Physcis_Extension"] = NotAddedYet,
        ["Talven.XRCore.XrKit_ToolOffset"] = NotAddedYet,
        ["Talven.Xr.Interaction.Pointers.XrKit_ShellHandRayPointer_XRHands"] = NotAddedYet,

        ["Talven.Procedures.Editor.DisplayIDInParentLabel"] = EditorRow,
        ["Talven.Procedures.EditorViews.DisplayEventConfigurationList"] = EditorRow,

        ["Talven.Foundation.Util.EnumFlagsAttribute"] = "an inspector attribute of the designed set that no field carries yet",
        ["Talven.Foundation.Util.LayerAttribute"] = "an inspector attribute of the designed set that no field carries yet",
        ["Talven.Foundation.Util.QuaternionReferences"] = "a shared value of the designed set that nothing reads yet",
    };

    /// <summary>Whether a library or our own code finds the type without naming it.</summary>
    public static bool FoundByReflection(TypeDefinition type) =>
        // Migrations and model snapshots: the database library finds them by this attribute.
        type.CustomAttributes.Any(a => a.AttributeType.FullName == "Microsoft.EntityFrameworkCore.Infrastructure.DbContextAttribute")
        // The migration tools find a context of each provider through its factory.
        || type.Interfaces.Any(i => i.InterfaceType is GenericInstanceType g && g.ElementType.FullName == "Microsoft.EntityFrameworkCore.Design.IDesignTimeDbContextFactory`1")
        // The state manager makes one of every holder class it finds.
        || DerivesFrom(type, "Talven.Foundation.State.StateHolderBase")
        // The procedure model's classes are the names stored files and copies carry, bound through a table of the namespace.
        || type.Namespace == "Talven.Common.Procedures";

    // Follows the base types as far as they stay in the type's own assembly.
    private static bool DerivesFrom(TypeDefinition type, string baseName)
    {
        for (var b = type.BaseType; b is not null && b.Scope is ModuleDefinition; b = b.Resolve()?.BaseType)
            if (b.FullName == baseName || b is GenericInstanceType g && g.ElementType.FullName == baseName) return true;
        return false;
    }
}
