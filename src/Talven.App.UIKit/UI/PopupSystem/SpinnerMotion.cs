using System.Numerics;
using Talven.Engine;

namespace Talven.UI.PopupSystem;

/// <summary>Turns a spinner at a steady pace, in real time (it spins while the game is paused).</summary>
public class SpinnerMotion : Component
{
    public float DegreesPerSecond = 270f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerSecond * MathF.PI / 180f * Time.UnscaledDeltaTime);
}
