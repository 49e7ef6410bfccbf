using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Talven.Tests.Desktop.LongestFirstOrderer", "Talven.Desktop.Tests")]

namespace Talven.Tests.Desktop;

/// <summary>
/// Starts the longest window classes first. A class runs its tests one after the other, four classes at a time: one of
/// three minutes that happened to start late held its process for minutes after the others had ended. The rest keep
/// the default order.
/// </summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    // The classes' summed test time in a whole run of the suite, longest first (docs/testing.md, "Time").
    private static readonly string[] Longest =
    [
        "ApplicationPathSelectionWindowTests", "BuilderLibraryWindowTests", "BuilderRoomWindowTests",
        "ApplicationPathWindowTests", "DrawingToolsWindowTests", "BuilderPathWindowTests", "DesktopWindowTests",
        "SharedBrowserWindowTests", "ProcedureTogetherWindowTests", "PenAfterLaserWindowTests", "SavedModelWindowTests",
        "HandDrivenSpaceWindowTests", "DemoJoinWindowTests", "EmbeddedServerTests", "TwoDesktopUsersWindowTests",
        "HandDrivenCallWindowTests", "SessionPasswordWindowTests", "ContentLibraryWindowTests",
        "DesktopLaserWindowTests", "InspectorDemoWindowTests", "WristWindowsWindowTests", "PhysicalSpaceWindowTests",
        "ViewerChangeWindowTests", "LoadingScreenWindowTests", "AvatarWindowsTests", "BuilderMenuWindowTests",
        "LibraryProcedureWindowTests", "SavedSpaceSortWindowTests", "WristEventWindowTests", "ProcedureWindowTests",
        "LobbySideBarWindowTests", "OfflineSpaceWindowTests", "ModelControlsWindowTests", "ServerFolderTests",
        "VideoCallWindowTests",
    ];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.UniqueID);

    internal static int Rank(ITestCollection collection)
    {
        int i = Array.FindIndex(Longest, name => collection.DisplayName.EndsWith("." + name, StringComparison.Ordinal));
        return i < 0 ? Longest.Length : i;
    }
}
