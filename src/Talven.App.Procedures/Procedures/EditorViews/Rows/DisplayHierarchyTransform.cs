/*
 * Shows a live scene transform as a foldable row and links it with the 3D view in both directions.
 * SetTracker reads the object's components into flags and icons and subscribes to the player's
 * highlight event, through which OnHighlightChange lights the row, while DoSelect passes a
 * selection on to the procedure editor. The flags hold what was found when a tracker was last set,
 * so a component added later shows only after another SetTracker.
 */
using System.Collections;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The row of a scene transform: its children, icons for what it carries, and a hover look that follows the 3D view.</summary>
public class DisplayHierarchyTransform : DisplayFoldable
{
    [SerializeField] internal SceneObject? _meshIcon;
    [SerializeField] internal SceneObject? _colliderIcon;
    [SerializeField] internal SceneObject? _animationIcon;
    [SerializeField] internal SceneObject? _videoIcon;
    [SerializeField] internal SceneObject? _equipIcon;
    internal bool _isEquipment;
    internal bool _hasRenderer;
    internal bool _hasCollider;
    internal bool _hasAnimation;
    internal bool _hasVideo;
    /// <summary>
    /// The object subscribed to, kept so that the handler can be removed from it even after _player
    /// has changed.
    /// </summary>
    private EditHighlighting? _highlights;

    public override IList? GetCustomChildList(object? value, TypeInstanceTracker tracker, out TypeInstanceTracker.TrackerInitFunc? init)
    {
        init = null;
        var children = new List<Transform>();
        if (value is not Transform transform || !transform) return children;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            // Gizmos and objects carrying the blocker component get no row: five children with one
            // of each give three rows.
            if (!ProcedureEditViewSync.IsGizmoObject(child) && child.SceneObject.GetComponent<DisplayHierarchyTransformBlocker>() is null) children.Add(child);
        }
        return children;
    }

    /// <summary>A scene row is titled by its object's name, not by its type.</summary>
    public override string? GetDerivedDisplayTitle() => _tracker?.Value is Transform transform && transform ? transform.Name : null;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (tracker.Value is not Transform transform || !transform) return;
        if (_player is { } player && player)
        {
            // The old source is released first, and the handler is removed once more before it is
            // added. Removing an absent handler does nothing, so repeated calls leave a single
            // subscription.
            if (_highlights is not null) _highlights.OnHighlightChange -= OnHighlightChange;
            _highlights = player.EditHighlights;
            _highlights.OnHighlightChange -= OnHighlightChange;
            _highlights.OnHighlightChange += OnHighlightChange;
        }
        var o = transform.SceneObject;
        // A missing component, configuration or category list gives false, and so does an empty
        // list.
        _isEquipment = o.GetComponent<ContentBehaviour>()?.Configuration?.EquipmentCategories is { Count: > 0 };
        _hasRenderer = o.GetComponent<Renderer>() is not null;
        _hasCollider = o.GetComponent<Collider>() is not null;
        _hasAnimation = o.GetComponent<AnimationReference>() is not null;
        // The controller is looked for on the first child only, and the count is tested first
        // because GetChild(0) needs a child to return.
        _hasVideo = transform.ChildCount > 0 && transform.GetChild(0).SceneObject.GetComponent<AbstractVideoController>() is not null;
        _meshIcon?.SetActive(_hasRenderer);
        _colliderIcon?.SetActive(_hasCollider);
        _animationIcon?.SetActive(_hasAnimation);
        _videoIcon?.SetActive(_hasVideo);
        _equipIcon?.SetActive(_isEquipment);
    }

    /// <summary>
    /// The event can report any object of the scene, so the row compares references and reacts only
    /// to its own transform.
    /// </summary>
    public void OnHighlightChange(bool on, SceneObject highlighted)
    {
        if (_tracker?.Value is Transform transform && transform && highlighted && ReferenceEquals(transform, highlighted.Transform)) UpdateSelectionBackground(on);
    }

    public override void DoSelect(bool doubleClick, InputField? inputField)
    {
        base.DoSelect(doubleClick, inputField);
        // Needs a live transform and an attached window manager. The editor is taken from the
        // manager's object, and if there is none the scene selection stays as it is.
        if (_tracker?.Value is not Transform transform || !transform || _procedureWindow?.Manager is not { IsAttached: true } manager) return;
        manager.GetComponent<ProcedureEditor>()?.SelectGameObject(transform, transform.SceneObject, false);
    }

    /// <summary>A renamed scene object builds its row's search text again.</summary>
    public override bool StampsSearchText => true;

    /// <summary>
    /// GetSearchString appends the same name, so a rename changes the stamp and the text together.
    /// </summary>
    public override object? GetSearchTextStamp(TypeInstanceTracker tracker) => tracker.Value is Transform transform && transform ? transform.Name : null;

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is Transform transform && transform) into.Append(' ').Append(transform.Name);
    }

    protected override void OnDestroy()
    {
        // Without this the highlight source would keep a destroyed row alive and go on calling it.
        if (_highlights is not null) _highlights.OnHighlightChange -= OnHighlightChange;
        _highlights = null;
        base.OnDestroy();
    }
}
