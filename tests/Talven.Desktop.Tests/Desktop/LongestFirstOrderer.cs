using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Talven.Tests.Desktop.LongestFirstOrderer", "Talven.Desktop.Tests")]

namespace Talven.Tests.Desktop;

/// <summary>
/// Starts the longest window classes first. A class runs its tests one after the other, five classes at a time: one of
/// three minutes that happened to start late held its process for minutes after the others had ended. The rest keep
/// the default order.
/// </summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    // The classes' summed test time in a whole run of the suite, longest first (docs/testing.md, "Time"); a shared
    // collection goes by its own name.
    internal static readonly string[] Longest =
    [
        "DrawingToolsWindowTests", "BuilderPathWindowTests", "ApplicationPathWindowTests",
        "ApplicationPathSelectionWindowTests", "BuilderLibraryWindowTests", "BuilderRoomWindowTests",
        "DemoJoinWindowTests", "ProcedureTogetherWindowTests", "ApplicationProcedureWindowTests", "SharedBrowserWindowTests",
        "DesktopWindowTests",
        "PenAfterLaserWindowTests", "HandDrivenSpaceWindowTests", "SavedModelWindowTests", "InspectorDemoWindowTests",
        "HandDrivenCallWindowTests", "AvatarWindowsTests", "TwoDesktopUsersWindowTests", "LoadingScreenWindowTests",
        EngineHostCollection.Name, "LibraryProcedureWindowTests", "PhysicalSpaceWindowTests",
        "ContentLibraryWindowTests", "WristWindowsWindowTests", "DesktopLaserWindowTests", "DemoSpaceMenuWindowTests",
        "BuilderMenuWindowTests", "SessionPasswordWindowTests", "WristEventWindowTests", "ViewerChangeWindowTests",
        "WalkDemoWindowTests", "VideoCallWindowTests", "OfflineSpaceWindowTests", "ModelControlsWindowTests",
        "PanoramaWindowTests", "ProcedureWindowTests", "ServerFolderTests",
    ];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.UniqueID);

    internal static int Rank(ITestCollection collection)
    {
        int i = Array.FindIndex(Longest, name => collection.DisplayName == name
            || collection.DisplayName.EndsWith("." + name, StringComparison.Ordinal));
        return i < 0 ? Longest.Length : i;
    }
}
