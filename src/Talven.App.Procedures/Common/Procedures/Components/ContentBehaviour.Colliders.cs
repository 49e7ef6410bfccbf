using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Common.Procedures;

public partial class ContentBehaviour
{
    // A playing instance keeps the record's defaults: a box without size is a unit box.
    partial void AddColliders()
    {
        if (_contentConfiguration is null) return;
        foreach (var description in _contentConfiguration.ColliderDescriptions)
            if (description is not null) ProcedureContentObjectUtility.AddCollider(SceneObject, description, fitMissingBox: false);
    }

    partial void RemoveColliders()
    {
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            DestroyImmediate(collider);
    }
}
