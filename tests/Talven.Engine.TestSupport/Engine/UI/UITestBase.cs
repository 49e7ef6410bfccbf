using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.UI;

/// <summary>A 1280 x 720 screen with one overlay canvas (scale 1), an event system and scripted input.</summary>
public abstract class UITestBase : EngineTestBase
{
    protected UITestBase()
    {
        UIEnvironment.ScreenSize = new Vector2(1280f, 720f);
        Input = new TestUIInput { MousePosition = new Vector2(-100f, -100f) };
        Events = UIFactory.CreateEventSystem(Input);
        Canvas = UIFactory.CreateCanvas();
        Host.Step();
    }

    protected TestUIInput Input { get; }
    protected EventSystem Events { get; }
    protected Canvas Canvas { get; }

    /// <summary>Places a rect by its bottom-left corner in screen pixels (the canvas covers the screen at scale 1).</summary>
    protected static RectTransform Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    protected void Step(int frames = 1) => Host.Step(frames);

    protected void Click(float x, float y) => Input.Click(new Vector2(x, y), () => Host.Step());

    /// <summary>The rect's bottom-left corner and size in screen pixels.</summary>
    protected static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"Expected {expected}, got {actual}");
    }
}
