using System.Collections;
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>
/// Depth-first, pre-order walk over a procedure object graph through list elements and data fields, in the
/// inspector's field order. What a visit does is up to a subclass or a callback.
/// </summary>
public class TraverseInfo
{
    // Values of these kinds (and their subclasses) are visited but never entered.
    private static readonly Type[] SimpleTypes =
    {
        typeof(EngineObject), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
        typeof(Color), typeof(Color32), typeof(Rect), typeof(Vector2Int), typeof(Bounds),
        typeof(Matrix4x4), typeof(AnimationCurve), typeof(Gradient),
    };

    private static readonly Dictionary<Type, bool> SimpleCache = new();

    public readonly List<string> CurrentPaths = new();
    public readonly List<object> ParentValues = new();
    public readonly List<Type> ParentTypes = new();

    private bool _includeIgnored;

    public string CurrentPath => string.Join(".", CurrentPaths);

    /// <summary>Called once for each visited value.</summary>
    public virtual void Update(object obj)
    {
    }

    public void Traverse(object? obj, bool includeIgnored)
    {
        CurrentPaths.Clear();
        ParentValues.Clear();
        ParentTypes.Clear();
        _includeIgnored = includeIgnored;
        Walk(obj);
    }

    public static void SimpleTraverse(object? rootObj, Action<object>? callback, bool includeIgnored)
    {
        new SimpleCallbackTraverser(callback).Traverse(rootObj, includeIgnored);
    }

    public static bool IsSimpleType(Type type)
    {
        if (SimpleCache.TryGetValue(type, out bool simple)) return simple;
        simple = type.IsEnum || type == typeof(string) || type.IsArray || type.IsPrimitive
                 || SimpleTypes.Any(t => t.IsAssignableFrom(type));
        SimpleCache[type] = simple;
        return simple;
    }

    private void Walk(object? value)
    {
        if (value is null) return;
        Update(value);
        var type = value.GetType();
        ParentValues.Add(value);
        ParentTypes.Add(type);
        if (value is IList list)
        {
            // The count is read again before each element: a visit may change the list.
            for (int i = 0; i < list.Count; i++)
            {
                CurrentPaths.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Walk(list[i]);
                CurrentPaths.RemoveAt(CurrentPaths.Count - 1);
            }
        }
        else if (!IsSimpleType(type))
        {
            var info = DisplayTypeInfo.GetCachedInfoForType(type);
            foreach (var field in _includeIgnored ? info.AllFields : info.NestedFields)
            {
                object? fieldValue = field.GetValue(value);
                if (fieldValue is null) continue;
                CurrentPaths.Add(field.Name);
                Walk(fieldValue);
                CurrentPaths.RemoveAt(CurrentPaths.Count - 1);
            }
        }
        ParentValues.RemoveAt(ParentValues.Count - 1);
        ParentTypes.RemoveAt(ParentTypes.Count - 1);
    }

    /// <summary>Calls a callback for every visited value.</summary>
    public class SimpleCallbackTraverser : TraverseInfo
    {
        private readonly Action<object>? _callback;

        public SimpleCallbackTraverser(Action<object>? callback) => _callback = callback;

        public override void Update(object obj) => _callback?.Invoke(obj);
    }
}
