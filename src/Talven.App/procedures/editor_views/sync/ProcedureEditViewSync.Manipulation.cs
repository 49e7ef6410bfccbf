using Talven.Engine;

namespace Talven.Procedures.EditorViews;

// What a selection shows in the scene: the manipulated object and the helper objects made for it.
public partial class ProcedureEditViewSync
{
    private SceneObject? _currentManipulatedObject;
    private bool _rememberToDestroyObject;
    private SceneObject? _currentChildObject;

    /// <summary>The object the handles move, or null.</summary>
    public SceneObject? CurrentManipulatedObject => _currentManipulatedObject is { IsDestroyed: false } o ? o : null;

    /// <summary>The child object of a child manipulation, or null.</summary>
    public SceneObject? CurrentChildObject => _currentChildObject is { IsDestroyed: false } o ? o : null;

    /// <summary>Removes the handles and helper objects of the manipulation; a temporary object is destroyed.</summary>
    protected virtual void ClearVisibleManipulation()
    {
        if (_rememberToDestroyObject && CurrentManipulatedObject is { } temporary) Destroy(temporary);
        if (CurrentChildObject is { } child) Destroy(child);
        _currentManipulatedObject = null;
        _currentChildObject = null;
        _rememberToDestroyObject = false;
    }

    /// <summary>Removes every handle from the scene.</summary>
    public virtual void CleanupGizmos()
    {
    }

    /// <summary>Applies an inspector edit of a field to the manipulated object's collider.</summary>
    protected virtual void UpdateColliderComponent(List<string> parentAddress, string localId, object? value)
    {
    }

    /// <summary>Applies an inspector edit of a field to the manipulated object's transform.</summary>
    protected virtual void UpdateComponent(List<string> parentAddress, string localId, object? value)
    {
    }

    /// <summary>Places the handles on the manipulated object again.</summary>
    public virtual void UpdateGizmo()
    {
    }
}
