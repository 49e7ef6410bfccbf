using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Spaces;

/// <summary>Waiting for ids that never come stays bounded; what waits for ids that come is still called.</summary>
public class ViewerIdRegistryWaitingTests : RuntimeTestBase
{
    [Fact]
    public void WaitersForEverNewIdsStayWithinTheBoundAndTheOldestGoFirst()
    {
        var ids = new ViewerIdRegistry { MaxWaitingIds = 8 };
        int calledLate = 0, calledEarly = 0;
        ids.GetGameObject("early", _ => calledEarly++);
        for (int i = 0; i < 1000; i++) ids.GetGameObject("flood-" + i, _ => { });
        ids.GetGameObject("late", _ => calledLate++);

        Assert.Equal(8, ids.GetCache.Count);
        Assert.False(ids.GetCache.ContainsKey("early"));
        ids.Register("late", new SceneObject("Late"));
        ids.Register("early", new SceneObject("Early"));
        Assert.Equal(1, calledLate);
        Assert.Equal(0, calledEarly);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[ViewerIdRegistry] Too many waiting", StringComparison.Ordinal));
        // One line for the first drop and one in a thousand after, not one per message.
        Assert.InRange(Lines.Count(l => l.Text.StartsWith("[ViewerIdRegistry] Too many waiting", StringComparison.Ordinal)), 1, 2);
    }

    [Fact]
    public void WaitersForOneIdKeepTheNewestWithinTheBound()
    {
        var ids = new ViewerIdRegistry { MaxWaitersPerId = 4 };
        var called = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            int n = i;
            ids.GetGameObject("A", _ => called.Add(n));
        }
        Assert.Equal(4, ids.GetCache["A"].Count);
        ids.Register("A", new SceneObject("Viewer"));
        Assert.Equal(new[] { 96, 97, 98, 99 }, called);
    }

    [Fact]
    public void IdsThatCameDoNotCountAgainstTheBound()
    {
        var ids = new ViewerIdRegistry { MaxWaitingIds = 4 };
        for (int i = 0; i < 500; i++)
        {
            ids.GetGameObject("v" + i, _ => { });
            ids.Register("v" + i, new SceneObject("Viewer " + i));
        }
        int called = 0;
        for (int i = 0; i < 4; i++) ids.GetGameObject("w" + i, _ => called++);
        for (int i = 0; i < 4; i++) ids.Register("w" + i, new SceneObject("W " + i));
        Assert.Equal(4, called);
        Assert.DoesNotContain(Lines, l => l.Text.StartsWith("[ViewerIdRegistry] Too many waiting", StringComparison.Ordinal));
    }
}
