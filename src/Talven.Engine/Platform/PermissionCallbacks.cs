namespace Talven.Engine;

/// <summary>The answer of one permission request, raised on the main thread with the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Raise(string permission, PermissionAnswer answer)
    {
        switch (answer)
        {
            case PermissionAnswer.Granted: PermissionGranted?.Invoke(permission); break;
            case PermissionAnswer.Denied: PermissionDenied?.Invoke(permission); break;
            default: PermissionDeniedAndDontAskAgain?.Invoke(permission); break;
        }
    }
}
