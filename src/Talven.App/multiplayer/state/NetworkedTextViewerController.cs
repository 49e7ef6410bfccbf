using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps a text item's content in step; only what the hub calls so far.</summary>
public class NetworkedTextViewerController : Component
{
    public virtual void SetNewTextViewerContent(object?[] newValues) { }

    public virtual void OnRequestTextViewerState() { }
}
