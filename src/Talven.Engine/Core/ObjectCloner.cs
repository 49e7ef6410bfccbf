using System.Collections;

namespace Talven.Engine;

/// <summary>
/// Deep-copies an object tree: objects, components and their copied fields (public fields, fields
/// marked [SerializeField] and auto-properties with a public getter). References into the source
/// tree are remapped to the copies; references outside it are kept; lists, arrays and
/// [Serializable] plain classes are copied so the clone never shares them with the template.
/// </summary>
internal static class ObjectCloner
{
    // Maps and pair lists reused between clones; a clone made from inside another's callbacks takes its own.
    [ThreadStatic] private static Stack<Scratch>? _spare;

    private sealed class Scratch
    {
        public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Pairs = new();
    }

    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays, Dictionary<EngineObject, EngineObject>? map = null)
    {
        if (source.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(source));
        var spare = _spare ??= new Stack<Scratch>();
        var scratch = spare.Count > 0 ? spare.Pop() : new Scratch();
        map ??= scratch.Map;
        bool toTemplate = parent?.SceneObject.IsTemplate ?? false;
        SceneObject rootCopy;
        try
        {
            // Pass 1: the object tree with fresh components, outside every scene and inactive, so nothing runs before the fields are in.
            rootCopy = CopyObject(source, map, scratch.Pairs, toTemplate);
            rootCopy.Name = source.Name + "(Clone)";

            // Pass 2: the fields, with references remapped, in the order the components were made.
            foreach (var (from, to) in scratch.Pairs)
            {
                ComponentCopyPlan.For(from.GetType()).CopyFields(from, to, map);
                to.CopyStateFrom(from);
            }
        }
        finally
        {
            Release(spare, scratch);
        }

        if (parent is not null) rootCopy.Transform.SetParent(parent, worldPositionStays);
        else if (!toTemplate)
        {
            var scene = SceneManager.SceneForNewObjects;
            rootCopy.Transform.SetSceneRecursive(scene);
            scene.AddRoot(rootCopy);
        }

        // Pass 3: activation (Awake/OnEnable), as if the tree had just been created.
        if (!rootCopy.IsTemplate)
        {
            bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchyCached;
            Lifecycle.PropagateActive(rootCopy, parentActive && rootCopy.ActiveSelf);
        }
        return rootCopy;
    }

    private static void Release(Stack<Scratch> spare, Scratch scratch)
    {
        // A huge tree's tables are not kept for the small ones after it.
        if (scratch.Map.Count > 8192 || scratch.Pairs.Count > 8192) return;
        scratch.Map.Clear();
        scratch.Pairs.Clear();
        spare.Push(scratch);
    }

    private static SceneObject CopyObject(SceneObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, bool asTemplate)
    {
        var components = src.ComponentList;
        var dst = SceneObject.CreateDetached(src.Name, asTemplate, components.Count);
        var srcTransform = src.Transform;
        bool plainTransform = srcTransform.GetType() == typeof(Transform);
        if (!plainTransform) dst.ReplaceTransform((Transform)ComponentCopyPlan.For(srcTransform.GetType()).Create());
        map[src] = dst;
        map[srcTransform] = dst.Transform;
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.IsStatic = src.IsStatic;
        dst.HideFlags = src.HideFlags;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        if (plainTransform)
        {
            dst.Transform.CopyLocalPoseOfNew(srcTransform);
        }
        else
        {
            // Other transform types react to pose changes: they get the same calls as any new object.
            dst.Transform.SetLocalPositionAndRotation(srcTransform.LocalPosition, srcTransform.LocalRotation);
            dst.Transform.LocalScale = srcTransform.LocalScale;
            ComponentCopyPlan.For(srcTransform.GetType()).CopyFields(srcTransform, dst.Transform, map);
        }

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed) continue;
            var copy = ComponentCopyPlan.For(c.GetType()).Create();
            copy.SetEnabledSilently(c.Enabled);
            dst.AddComponentSilently(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = srcTransform.ChildList;
        if (children.Count > 0) dst.Transform.ChildList.Capacity = children.Count;
        for (int i = 0; i < children.Count; i++)
        {
            var childCopy = CopyObject(children[i].SceneObject, map, pairs, asTemplate);
            childCopy.Transform.LinkAsLastChild(dst.Transform);
        }
        return dst;
    }

    /// <summary>The copy of an object inside the tree being cloned, or the object itself when it lies outside.</summary>
    internal static EngineObject? Remap(EngineObject? value, Dictionary<EngineObject, EngineObject> map) =>
        value is not null && map.TryGetValue(value, out var mapped) ? mapped : value;

    internal static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Delegate:
                return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 16) return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var elementType = type.GetElementType()!;
            // Single-dimension arrays: value elements are copied as they are, reference elements one by one.
            if (elementType.IsValueType && type.IsSZArray) return src.Clone();
            if (type.IsSZArray && src is object?[] refs)
            {
                // A clone has the array's own type; each element is then replaced by its copy.
                var copies = (object?[])refs.Clone();
                for (int i = 0; i < copies.Length; i++) copies[i] = CopyValue(copies[i], map, depth + 1);
                return copies;
            }
            var dst = Array.CreateInstance(elementType, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map, depth + 1), i);
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) dst.Add(CopyValue(item, map, depth + 1));
            return dst;
        }
        if (type.IsValueType) return value;
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var dst = Activator.CreateInstance(type)!;
            foreach (var f in ComponentCopyPlan.CopiedFields(type)) f.SetValue(dst, CopyValue(f.GetValue(value), map, depth + 1));
            return dst;
        }
        return value;
    }
}
