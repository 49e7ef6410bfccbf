/*
 * Checks that RemoteCallDispatcher.Dispatch runs a named call on each component of an object whose
 * marked method takes the given arguments, and returns how many ran. First, Second and Third all
 * declare Hit and record what they receive, so a lookup wrongly carried over from another name,
 * object or argument type shows up as a wrong count or list. Dispatch is called directly, with no
 * room or client involved.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>Calls of one name run on the components that declare it, whichever object and type came before.</summary>
public sealed class RemoteCallDispatcherTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class First : Component
    {
        public readonly List<int> Got = new();
        [RemoteCallable] public void Hit(int n) => Got.Add(n);
    }

    private sealed class Second : Component
    {
        public readonly List<string> Got = new();
        [RemoteCallable] public void Hit(string s) => Got.Add(s);
    }

    private sealed class Third : Component
    {
        public readonly List<int> Got = new();
        /// <summary>
        /// The factor tells its results from those of First, which takes the same parameter: Hit(2)
        /// records 2 there and 20 here.
        /// </summary>
        [RemoteCallable] public void Hit(int n) => Got.Add(n * 10);
    }

    /// <summary>
    /// Does nothing itself; each type argument makes another component type, which fills up an
    /// object cheaply.
    /// </summary>
    private sealed class Filler<T> : Component;

    [Fact]
    public void On_an_object_of_more_component_types_than_are_kept_each_call_reaches_every_one_that_declares_it_as_names_change()
    {
        var obj = new SceneObject("many");
        // Seven fillers and the three receivers make ten component types. The receivers are added
        // last, so they would be the ones missed if only the first few types were looked at.
        foreach (var add in new Action[]
                 {
                     () => obj.AddComponent<Filler<byte>>(), () => obj.AddComponent<Filler<short>>(), () => obj.AddComponent<Filler<int>>(),
                     () => obj.AddComponent<Filler<long>>(), () => obj.AddComponent<Filler<float>>(), () => obj.AddComponent<Filler<double>>(),
                     () => obj.AddComponent<Filler<char>>(),
                 })
            add();
        var first = obj.AddComponent<First>();
        var second = obj.AddComponent<Second>();
        var third = obj.AddComponent<Third>();

        for (int i = 1; i <= 3; i++)
        {
            // The int fits First and Third, hence 2; nobody declares "Other"; the text fits Second
            // alone. Going round three times makes the dispatcher leave each name and come back to
            // it.
            Assert.Equal(2, RemoteCallDispatcher.Dispatch(obj, nameof(First.Hit), [i], default));
            Assert.Equal(0, RemoteCallDispatcher.Dispatch(obj, "Other", [i], default));
            Assert.Equal(1, RemoteCallDispatcher.Dispatch(obj, nameof(First.Hit), ["s" + i], default));
        }

        Assert.Equal([1, 2, 3], first.Got);
        Assert.Equal(["s1", "s2", "s3"], second.Got);
        Assert.Equal([10, 20, 30], third.Got);
    }

    [Fact]
    public void The_same_name_on_objects_of_different_types_in_turn_reaches_each_ones_own_method()
    {
        var first = new SceneObject("first").AddComponent<First>();
        var second = new SceneObject("second").AddComponent<Second>();
        const string name = nameof(First.Hit);
        // Same text, another string: a name read from the wire is not always the constant.
        string copy = new(name.AsSpan());

        Assert.Equal(1, RemoteCallDispatcher.Dispatch(first.SceneObject, name, [1], default));
        Assert.Equal(1, RemoteCallDispatcher.Dispatch(second.SceneObject, name, ["a"], default));
        Assert.Equal(1, RemoteCallDispatcher.Dispatch(first.SceneObject, copy, [2], default));
        // The name is known on this object, but its Hit takes a text, so an int runs nothing even
        // though the same name took an int on the other object.
        Assert.Equal(0, RemoteCallDispatcher.Dispatch(second.SceneObject, name, [3], default));
        Assert.Equal(1, RemoteCallDispatcher.Dispatch(second.SceneObject, copy, ["b"], default));
        Assert.Equal(0, RemoteCallDispatcher.Dispatch(first.SceneObject, "Miss", [4], default));

        Assert.Equal([1, 2], first.Got);
        Assert.Equal(["a", "b"], second.Got);
    }
}
