using Talven.Engine;

namespace Talven.ContentSystem;

/// <summary>The content library the session's wrist menus made, for what picks files from below the menus.</summary>
public static class ContentLibrary
{
    static ContentLibrary() => StaticResets.Register("ContentSystem.ContentLibrary", () => Shared = null);

    public static IContentLibrary? Shared { get; set; }
}
