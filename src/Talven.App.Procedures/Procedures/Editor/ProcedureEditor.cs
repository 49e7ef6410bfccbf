using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// The procedure builder's editor: the manager state it edits in and the live player, which is always the player of
/// the state's current viewer; it keeps the colliders the dock's views ask to be highlighted.
/// </summary>
public partial class ProcedureEditor : Component, IProcedureEditSession, IUsesServices
{
    public const string Topic = "[ProcedureEditor]";

    private readonly List<Collider> _highlightedColliders = new();

    /// <summary>The root's services: the space's capture and settings window that saving and leaving go through.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public ProcedureManagerState? ProcedureManagerState { get; private set; }

    /// <summary>Raised with the colliders to highlight (empty: none).</summary>
    public event Action<IReadOnlyList<Collider>>? HighlightedCollidersChanged;

    public ProcedurePlayer? LivePlayer => ProcedureManagerState?.CurrentProcedureViewer is { } viewer && viewer ? viewer.procedurePlayer : null;

    public IReadOnlyList<Collider> HighlightedColliders => _highlightedColliders;

    /// <summary>The runtime info bar's entry under the pointer, whose object is highlighted; none when none is.</summary>
    public Talven.Procedures.Inspector.RuntimeInfoBarContentEntry? HighlightedInfoEntry { get; set; }

    /// <summary>While set it replaces the camera's reset view (a window that owns the view sets it while open).</summary>
    public Action? ResetViewAction { get; set; }

    /// <summary>The read-only socket box whose outline is drawn, or null.</summary>
    public BoxCollider? HighlightedSocketCollider { get; private set; }

    /// <summary>Draws the handpicked colliders and the socket collider.</summary>
    [SerializeField] internal ColliderRenderer? _highlightColliderRenderer;

    public void SetHighlightedSocketCollider(BoxCollider? collider)
    {
        HighlightedSocketCollider = collider;
        if (_highlightColliderRenderer is not { } renderer || !renderer) return;
        renderer.SocketCollider = collider;
        renderer.Refresh();
    }

    /// <summary>The media tools and import gate the content imports use.</summary>
    public IContentImportMedia? ImportMedia { get; set; }

    /// <summary>The session's model import and edit workflow.</summary>
    public ProcedureModelImport? ModelImport { get; set; }

    public void Init(ProcedureManagerState state)
    {
        ProcedureManagerState = state;
        state.EditSession = this;
    }

    public void SetHighlightedColliders(List<Collider>? colliders)
    {
        _highlightedColliders.Clear();
        if (colliders is not null) _highlightedColliders.AddRange(colliders);
        if (_highlightColliderRenderer is { } renderer && renderer)
        {
            renderer.HandpickedColliders.Clear();
            renderer.HandpickedColliders.AddRange(_highlightedColliders);
            renderer.Refresh();
        }
        HighlightedCollidersChanged?.Invoke(_highlightedColliders);
    }
}
