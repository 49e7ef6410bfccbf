namespace Talven.Platform.WebView;

/// <summary>The stages a page load reports.</summary>
public enum WebProgressChangeType
{
    Started,
    Updated,
    Finished,
    Failed,
}

/// <summary>What has the keyboard focus inside the page.</summary>
public enum WebFocusedField
{
    None,
    Text,
    IFrame,
}

/// <summary>What a drag on the canvas does.</summary>
public enum WebDragMode
{
    /// <summary>The page scrolls with the pointer (the wheel as a finger would).</summary>
    DragToScroll,

    /// <summary>The pointer is held down and moved inside the page (selecting, sliders).</summary>
    DragWithinPage,

    /// <summary>Drags are ignored; clicks still work.</summary>
    Disabled,
}

/// <summary>
/// The page engines a caller can prefer. Only the headless shell exists on this platform; a web view asked for
/// another gets it instead.
/// </summary>
public enum WebEngine
{
    HeadlessShell,
    AndroidSystemWebView,
    Gecko,
}
