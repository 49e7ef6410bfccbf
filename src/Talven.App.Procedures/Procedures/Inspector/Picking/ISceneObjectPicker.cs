using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>Finds the candidate object and its part under a screen position.</summary>
public interface ISceneObjectPicker
{
    bool RaycastSceneObject(Camera camera, Vector3 screenPosition, IReadOnlyCollection<SceneObject> candidates, ISet<Component> ignoredComponents,
        ISet<string> ignoredNames, bool includeColliders, out SceneObject? hitRoot, out Component? hitChild);
}
