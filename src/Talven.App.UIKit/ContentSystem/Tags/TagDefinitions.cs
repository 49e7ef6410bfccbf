using Talven.Backend.Records;

namespace Talven.ContentSystem.Tags;

/// <summary>
/// The hidden tags the application sets on files (each begins with <see cref="HiddenTagPrefix"/>), the tag
/// lists built from them and the tag tests. The lists are shared: callers must not change them.
/// </summary>
public static class TagDefinitions
{
    public const string HiddenTagPrefix = "|tvq|";
    public const string DoNotShow = "|tvq|donotshow";
    public const string LanguageSpecificPrefix = "|tvq|Language|";
    public const string TemplateSpace = "|tvq|templatespace";
    public const string ProcedureSpace = "|tvq|procedurespace";
    public const string DemoSpace = "|tvq|demospace";
    public const string SharedCommonSpace = "|tvq|sharedcommon";
    public const string WorkspaceFeatured = "|tvq|workspacefeatured";
    public const string WorkspaceTraining = "|tvq|workspacetraining";
    public const string AvatarEquipment = "|tvq|avatarequipment";
    public const string AvatarPrefix = "|tvq|avatar|";
    public const string AvatarVisual = "|tvq|avatarvisual";
    public const string AvatarSmall = "|tvq|avatarsmall";
    public const string AvatarChin = "|tvq|avatarchin";
    public const string AvatarHalfChin = "|tvq|avatarhalfchin";
    public const string AvatarNose = "|tvq|avatarnose";
    public const string AvatarUpLip = "|tvq|avataruplip";
    public const string AvatarHalfLip = "|tvq|avatarhalflip";
    public const string AvatarHalfUnChin = "|tvq|avatarhalfunchin";
    public const string AvatarEquipBackSelf = "|tvq|avatarselfmoveback";
    public const string ProcedurePrefix = "|tvq|Procedure|";
    public const string ProcedureDisplayName = "Experiences";
    // Spelled so: stored rooms carry this lobby key.
    public const string LobbyPropertyPhyscical = "Space_Physical";
    public const string RoomScanLegacy = "hololens scan";
    public const string PhysicalSpaceLegacy = "config_physical_space";
    public const string QuickArLegacy = "config_quickar_space";
    public const string RoomScan = "|tvq|room_scan";
    public const string PhysicalSpace = "|tvq|physical_space";
    public const string QuickAr = "|tvq|ar_without_scan";

    public static readonly List<string> TemplateLikeSpaces = new() { DemoSpace, TemplateSpace, ProcedureSpace };
    public static readonly List<string> CommonExcludesPlusFavorites = new() { DemoSpace, TemplateSpace, ProcedureSpace, WorkspaceFeatured };
    public static readonly List<string> DemoViewSpaces = new() { DemoSpace };
    public static readonly List<string> DemoDisplayNames = new() { "Start new demo session" };
    public static readonly List<string> CommonExcludesPlusARSpaces = new() { DemoSpace, TemplateSpace, ProcedureSpace, RoomScan, PhysicalSpace, QuickAr };
    public static readonly List<string> PruneInOfflineMode = new() { WorkspaceFeatured };
    public static readonly List<string> ContentExcludeTags = new() { RoomScanLegacy, RoomScan };
    public static readonly List<string> ContainsPhysicalTags = new() { PhysicalSpaceLegacy, PhysicalSpace };
    public static readonly List<string> ContainsARTags = new() { QuickArLegacy, QuickAr };

    // One fixed set on every machine, so a tag valid here is valid for every user of the workspace:
    // the characters some platform forbids in file names, and every control character.
    private static readonly System.Buffers.SearchValues<char> ForbiddenInFileNames = System.Buffers.SearchValues.Create("<>:\"/\\|?*");

    /// <summary>True when the tag holds no control character and none of &lt;&gt;:"/\|?*.</summary>
    public static bool IsValidUserTag(string tag)
    {
        if (tag.AsSpan().IndexOfAny(ForbiddenInFileNames) >= 0) return false;
        foreach (char c in tag)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>True for a hidden tag that, with its bars made underscores, is a valid user tag.</summary>
    public static bool IsValidInternalTag(string tag) =>
        tag.StartsWith(HiddenTagPrefix, StringComparison.Ordinal) && IsValidUserTag(tag.Replace('|', '_'));

    public static bool IsTrainingSpace(BackendFileInfo? file) => file?.tags?.Contains(WorkspaceTraining) == true;

    /// <summary>The display name at the tag's position among the template-like spaces; none beyond the names.</summary>
    public static string? GetTemplateDisplayName(string templateTag)
    {
        int index = TemplateLikeSpaces.IndexOf(templateTag);
        return index >= 0 && index < DemoDisplayNames.Count ? DemoDisplayNames[index] : null;
    }
}
