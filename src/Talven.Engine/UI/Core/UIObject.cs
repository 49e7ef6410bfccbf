namespace Talven.Engine.UI;

/// <summary>Creating UI objects: scene objects whose transform is a <see cref="RectTransform"/>.</summary>
public static class UIObject
{
    /// <summary>Creates an object with a rect transform, under a parent when given (keeping its local placement).</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, parent?.SceneObject.IsTemplate ?? false);
        if (parent is not null) so.Transform.SetParent(parent, false);
        return so;
    }

    /// <summary>Creates a UI object and adds a component of type T to it.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        Create(name, parent).AddComponent<T>();

    /// <summary>The object's rect transform; throws when the object was not created as a UI object.</summary>
    public static RectTransform Rect(this SceneObject so) =>
        so.Transform as RectTransform ?? throw new InvalidOperationException($"'{so.Name}' has no rect transform; create it with UIObject.Create.");

    public static RectTransform Rect(this Component c) => c.SceneObject.Rect();
}
