using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Content.Viewers.Frame;

/// <summary>Where item UI finds the user's camera and the keyboard template; the scene's composition root sets the camera callback at start.</summary>
public class MRPlatformReferences : Component
{
    private static Func<Transform?> _getCameraTransform = DefaultCameraTransform;

    public SceneObject? keyboardPrefab;

    static MRPlatformReferences() => StaticResets.Register("Content.MRPlatformReferences", () =>
    {
        _getCameraTransform = DefaultCameraTransform;
        KeyboardPrefab = null;
    });

    public static SceneObject? KeyboardPrefab { get; set; }

    public static Func<Transform?> GetCameraTransformMethod => _getCameraTransform;

    protected override void Awake() => KeyboardPrefab = keyboardPrefab;

    public static void SetCameraPositionDelegate(Func<Transform?> method) =>
        _getCameraTransform = method ?? throw new ArgumentException("Method Delegate 'null' not allowed.", nameof(method));

    /// <summary>Back to the unset callback; scenes and tests that tear down call this.</summary>
    public static void ResetCameraPositionDelegate() => _getCameraTransform = DefaultCameraTransform;

    public static Vector3 GetCameraPosition() => _getCameraTransform()?.Position ?? Vector3.Zero;

    private static Transform? DefaultCameraTransform()
    {
        Log.Warning("[Viewers] GetCameraPosition delegate is not set! Defaulting to Camera.Main");
        return Camera.Main?.Transform;
    }
}
