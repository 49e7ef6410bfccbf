using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Input;

using Input = Talven.Engine.Input;

/// <summary>A script's placed pointer beside the window's own mouse: the user's hand takes it back by moving.</summary>
public class DeviceMouseTests : EngineTestBase
{
    private sealed class Device : IInputBackend
    {
        public Vector2 MousePosition { get; set; }
        public bool HasMouse => true;
        public void ReadHeld(HashSet<KeyCode> held) { }
        public Vector2 ReadScrollDelta() => Vector2.Zero;
        public string ReadTypedText() => "";
        public void ApplyCursor(bool visible, CursorLockMode lockMode) { }
    }

    [Fact]
    public void A_placed_pointer_holds_while_the_mouse_rests_and_yields_once_it_moves()
    {
        var device = new Device { MousePosition = new Vector2(10, 10) };
        Input.UseBackend(device);
        Host.Step();
        Assert.Equal(new Vector3(10, 10, 0), Input.MousePosition);

        Input.MoveMouse(new Vector2(500, 300));
        Host.Step(3);
        Assert.Equal(new Vector3(500, 300, 0), Input.MousePosition);

        device.MousePosition = new Vector2(12, 11);
        Host.Step();
        Assert.Equal(new Vector3(12, 11, 0), Input.MousePosition);
        Assert.Equal(new Vector2(12 - 500, 11 - 300), Input.MouseDelta);

        // A later placement leads again until the next move of the hand.
        Input.MoveMouse(new Vector2(40, 40));
        Host.Step();
        Assert.Equal(new Vector3(40, 40, 0), Input.MousePosition);
    }
}
