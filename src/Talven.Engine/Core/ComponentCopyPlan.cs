/*
 * Builds, per component type, a compiled constructor call and a compiled field-by-field copy, and
 * caches both. For hands out the plan; the caller makes the clone with Create and then fills it
 * with CopyFields, passing the map that Remap and CopyValue receive to resolve references.
 * CopiedFields decides which fields take part, and its result is baked into the compiled copy when
 * the plan is made.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Talven.Engine;

/// <summary>
/// How Instantiate copies one component type: a factory and one compiled copy of its copied fields,
/// built once per type so a clone pays no reflection per field. Value-type and string fields are
/// assigned, engine-object fields remapped into the clone, everything else goes through the deep copy.
/// </summary>
internal sealed class ComponentCopyPlan
{
    private static readonly ConcurrentDictionary<Type, ComponentCopyPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFieldsByType = new();
    /// <summary>
    /// Both helpers are looked up as non-public statics; making either one public would turn this
    /// lookup into null and break the building of plans.
    /// </summary>
    private static readonly MethodInfo RemapMethod = typeof(ObjectCloner).GetMethod(nameof(ObjectCloner.Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyValueMethod = typeof(ObjectCloner).GetMethod(nameof(ObjectCloner.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    private readonly Func<Component> _create;
    private readonly Action<object, object, Dictionary<EngineObject, EngineObject>> _copy;

    private ComponentCopyPlan(Type type)
    {
        _create = MakeFactory(type);
        _copy = MakeCopy(type, CopiedFields(type));
    }

    public static ComponentCopyPlan For(Type type) => Plans.GetOrAdd(type, static t => new ComponentCopyPlan(t));

    public Component Create() => _create();

    public void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map) => _copy(from, to, map);

    /// <summary>Public fields, [SerializeField] fields and public auto-properties' backing fields, below the engine's base types.</summary>
    public static FieldInfo[] CopiedFields(Type type) => CopiedFieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs one type at a time because reflection on a derived type does not return its base
        // types' private fields. Stopping at Component keeps the owner and lifecycle flags, such
        // as Awoken and Started, from being carried into a clone.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Transform) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only fields must go, since an expression tree cannot assign them; delegates
                // are left out, so a clone does not take over the source's subscribers.
                if (f.IsInitOnly || IsMarkedNotSerialized(f) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false) || IsPublicAutoProperty(cur, f)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static Func<Component> MakeFactory(Type type)
    {
        // Without a public parameterless constructor the activator throws as it always did.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) return () => (Component)Activator.CreateInstance(type)!;
        // Compiled once, this makes later clones cost about a plain constructor call instead of a
        // reflective one.
        return Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();
    }

    /// <summary>
    /// The parameters are typed as object so one delegate type serves all component types; the body
    /// casts each side once into a typed local before the assignments.
    /// </summary>
    private static Action<object, object, Dictionary<EngineObject, EngineObject>> MakeCopy(Type type, FieldInfo[] fields)
    {
        if (fields.Length == 0) return static (_, _, _) => { };
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, type)),
            Expression.Assign(dst, Expression.Convert(to, type)),
        };
        foreach (var f in fields)
        {
            var field = Expression.Field(src, f);
            var ft = f.FieldType;
            Expression value;
            // This test comes first, so a struct is assigned whole: references held inside it are
            // shared with the source, neither remapped nor deep-copied.
            if (ft.IsValueType || ft == typeof(string)) value = field;
            else if (typeof(EngineObject).IsAssignableFrom(ft)) value = Expression.Convert(Expression.Call(RemapMethod, field, map), ft);
            else value = Expression.Convert(Expression.Call(CopyValueMethod, Expression.Convert(field, typeof(object)), map, Expression.Constant(0)), ft);
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        return Expression.Lambda<Action<object, object, Dictionary<EngineObject, EngineObject>>>(Expression.Block(new[] { src, dst }, body), from, to, map).Compile();
    }

    // The not-serialized field flag (0x80) read as metadata; the named constant is obsolete with the formatters.
    private static bool IsMarkedNotSerialized(FieldInfo f) => ((int)f.Attributes & 0x0080) != 0;

    /// <summary>
    /// Recognises the compiler's name for an auto-property's storage:
    /// "&lt;Speed&gt;k__BackingField" yields "Speed", which is then looked up on the declaring type
    /// itself.
    /// </summary>
    private static bool IsPublicAutoProperty(Type declaring, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        var name = f.Name[1..f.Name.IndexOf('>')];
        var p = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        // Only the getter has to be public; a property with a private setter is still copied.
        return p?.GetMethod is { IsPublic: true } && p.SetMethod is not null;
    }
}
