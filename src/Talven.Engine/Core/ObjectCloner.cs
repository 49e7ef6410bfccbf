using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Talven.Engine;

/// <summary>
/// Deep-copies an object tree: objects, components and their copied fields (public fields, fields
/// marked [SerializeField] and auto-properties with a public getter). References into the source
/// tree are remapped to the copies; references outside it are kept; lists, arrays and
/// [Serializable] plain classes are copied so the clone never shares them with the template.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();

    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays, Dictionary<EngineObject, EngineObject>? map = null)
    {
        if (source.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(source));
        map ??= new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        bool toTemplate = parent?.SceneObject.IsTemplate ?? false;

        // Pass 1: the object tree with fresh components, inactive so nothing runs before the fields are in.
        var rootCopy = CopyObject(source, map, toTemplate);
        rootCopy.Name = source.Name + "(Clone)";

        // Pass 2: the fields, with references remapped.
        foreach (var (from, to) in map.ToArray())
            if (from is Component fc && fc is not Transform)
            {
                CopyFields(fc, (Component)to, map);
                ((Component)to).CopyStateFrom(fc);
            }

        if (parent is not null) rootCopy.Transform.SetParent(parent, worldPositionStays);

        // Pass 3: activation (Awake/OnEnable), as if the tree had just been created.
        if (!rootCopy.IsTemplate)
        {
            bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchyCached;
            Lifecycle.PropagateActive(rootCopy, parentActive && rootCopy.ActiveSelf);
        }
        return rootCopy;
    }

    private static SceneObject CopyObject(SceneObject src, Dictionary<EngineObject, EngineObject> map, bool asTemplate)
    {
        var dst = asTemplate ? SceneObject.CreateTemplate(src.Name) : new SceneObject(src.Name);
        if (src.Transform.GetType() != typeof(Transform))
            dst.ReplaceTransform((Transform)Activator.CreateInstance(src.Transform.GetType())!);
        dst.ActiveInHierarchyCached = false;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.IsStatic = src.IsStatic;
        dst.HideFlags = src.HideFlags;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (src.Transform.GetType() != typeof(Transform)) CopyFields(src.Transform, dst.Transform, map);

        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.SetEnabledSilently(c.Enabled);
            dst.AddComponentSilently(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var childCopy = CopyObject(child.SceneObject, map, asTemplate);
            childCopy.Transform.DetachFromParentOrScene();
            childCopy.Transform.AttachAsLastChild(dst.Transform);
        }
        return dst;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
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
            var dst = Array.CreateInstance(type.GetElementType()!, src.Length);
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
            foreach (var f in FieldsOf(type)) f.SetValue(dst, CopyValue(f.GetValue(value), map, depth + 1));
            return dst;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => CopiedFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Transform) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || IsMarkedNotSerialized(f) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false) || IsPublicAutoProperty(cur, f)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    // The not-serialized field flag (0x80) read as metadata; the named constant is obsolete with the formatters.
    private static bool IsMarkedNotSerialized(FieldInfo f) => ((int)f.Attributes & 0x0080) != 0;

    private static bool IsPublicAutoProperty(Type declaring, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        var name = f.Name[1..f.Name.IndexOf('>')];
        var p = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return p?.GetMethod is { IsPublic: true } && p.SetMethod is not null;
    }
}
