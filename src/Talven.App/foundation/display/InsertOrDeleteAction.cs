using Talven.Engine;

namespace Talven.Foundation.Display;

/// <summary>Base of the inspector's list insert and delete records: their object factory and the events they raise.</summary>
public class InsertOrDeleteAction
{
    /// <summary>An element is about to be, or was, inserted: (record, list address, index, element).</summary>
    public delegate void InsertActionCallback(object record, List<string> listAddress, int index, object? insertedObject);

    /// <summary>An element is about to be, or was, removed: (list address, index, element).</summary>
    public delegate void DeleteActionCallback(List<string> listAddress, int index, object? deletedObject);

    /// <summary>Where a placed element went when first inserted, so that a redo puts it in the same spot.</summary>
    public System.Numerics.Vector3? RecordedPosition { get; set; }

    /// <summary>The Euler angles that went with <see cref="RecordedPosition"/>.</summary>
    public System.Numerics.Vector3? RecordedRotation { get; set; }

    public static event InsertActionCallback? OnPreInsertActionPerformed;
    public static event InsertActionCallback? OnPostInsertActionPerformed;
    public static event DeleteActionCallback? OnPreDeleteActionPerformed;
    public static event DeleteActionCallback? OnPostDeleteActionPerformed;

    static InsertOrDeleteAction() => StaticResets.Register("Display.InsertOrDeleteAction", () =>
    {
        OnPreInsertActionPerformed = null;
        OnPostInsertActionPerformed = null;
        OnPreDeleteActionPerformed = null;
        OnPostDeleteActionPerformed = null;
    });

    public static void RaisePreInsert(object record, List<string> listAddress, int index, object? inserted) =>
        OnPreInsertActionPerformed?.Invoke(record, listAddress, index, inserted);

    public static void RaisePostInsert(object record, List<string> listAddress, int index, object? inserted) =>
        OnPostInsertActionPerformed?.Invoke(record, listAddress, index, inserted);

    public static void RaisePreDelete(List<string> listAddress, int index, object? deleted) => OnPreDeleteActionPerformed?.Invoke(listAddress, index, deleted);

    public static void RaisePostDelete(List<string> listAddress, int index, object? deleted) => OnPostDeleteActionPerformed?.Invoke(listAddress, index, deleted);

    /// <summary>The empty text for strings, a default value for primitive types, else a new object from the parameterless constructor.</summary>
    public static object? CreateObjectOfType(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error(" No default constructor found for type " + type.Name);
            return null;
        }
        Log.Info("Calling default constructor for " + type);
        return Activator.CreateInstance(type);
    }
}
