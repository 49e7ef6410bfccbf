namespace Talven.Foundation.State;

/// <summary>A holder that creates and publishes its one instance when the class is first used.</summary>
public abstract class FuncStateHolder<T> : StateHolder<T> where T : FuncStateHolder<T>, new()
{
    public static T Instance { get; } = CreateAndPublish();

    private static T CreateAndPublish()
    {
        // Published after construction so the derived fields exist when the dictionary is built.
        var instance = new T();
        instance.Publish(true);
        return instance;
    }
}
