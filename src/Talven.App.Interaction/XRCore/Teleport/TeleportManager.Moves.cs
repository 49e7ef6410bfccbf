using System.Collections;
using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Teleport;

// Pointer glides, directional steps and system teleports.
public partial class TeleportManager
{
    private const float SystemFadeDown = 0.2f;
    private const float SystemFadeUp = 0.2f;
    private const float SystemFadeHold = 0.8f;

    public bool StartTeleport(Vector3 position, bool hideArcOnTeleport, float teleportDuration, bool overruleRaycastValid)
    {
        if (!_isTeleportingEnabled || _systemTeleportTriggered) return false;
        teleportPoint = position;
        OnTeleportStarted?.Invoke(position);
        if (_teleporting) return false;
        if (overruleRaycastValid || (_activeTeleport && _activeTeleport!.LastRaycastIsValid))
        {
            if (hideArcOnTeleport) HideTeleportArc();
            StartRoutine(Glide(position, GlideDuration(teleportDuration), withHand: false));
        }
        else HideTeleportArc();
        return true;
    }

    /// <summary>As the other form, but a system teleport does not block it and the glide hides that hand's arcs.</summary>
    public bool StartTeleport(Vector3 position, Teleport.TeleportHand hand, float teleportDuration, bool overruleRaycastValid)
    {
        if (!_isTeleportingEnabled) return false;
        teleportPoint = position;
        OnTeleportStarted?.Invoke(position);
        if (_teleporting) return false;
        if (overruleRaycastValid || (_activeTeleport && _activeTeleport!.LastRaycastIsValid))
        {
            HideTeleportArc(hand);
            StartRoutine(Glide(position, GlideDuration(teleportDuration), withHand: true));
        }
        else HideTeleportArc();
        return true;
    }

    private static float GlideDuration(float requested) => requested > -1f ? requested : duration;

    private IEnumerator Glide(Vector3 destination, float seconds, bool withHand)
    {
        _teleporting = true;
        var start = Rig?.GetFootPosition() ?? destination;
        float step = 0f;
        bool first = true;
        while (true)
        {
            if (step >= 1f)
            {
                CompleteTeleport(destination);
                yield break;
            }
            step = Mathx.Clamp01(step + Time.DeltaTime / MathF.Max(seconds, 0.001f));
            Rig?.SetFootPosition(Vector3.Lerp(start, destination, step));
            if (first && !withHand && !IsHeadset) _teleporting = false;
            first = false;
            yield return null;
        }
    }

    private void CompleteTeleport(Vector3 destination)
    {
        Rig?.SetFootPosition(destination);
        // Cleared everywhere: off headsets a glide started for a hand would otherwise block every later teleport.
        _teleporting = false;
        OnTeleportComplete?.Invoke(destination);
    }

    /// <summary>Steps the distance relative to the head unless a wall or railing is in between or there is no floor.</summary>
    public void TeleportInSpecifiedDirection(TeleportDirection direction, float distance, float teleportDuration)
    {
        if (_teleports.Count == 0 || Rig is not { } rig) return;
        var head = rig.GetHeadPosition();
        var target = head + GetTeleportDirection(direction) * distance;
        target.Y = head.Y;
        if (!HasWallOrRailingInBetween(head, target) && GetFloorPositionAtPoint(target, out var floor))
            StartTeleport(floor, false, teleportDuration, true);
    }

    /// <summary>The camera's direction with a fixed 0.1 rise, so a head looking down steps less.</summary>
    public Vector3 GetTeleportDirection(TeleportDirection direction)
    {
        var camera = Rig?.CameraRigCamera?.Transform;
        var v = direction switch
        {
            TeleportDirection.Forward => camera?.Forward ?? Vector3.UnitZ,
            TeleportDirection.Backward => -(camera?.Forward ?? Vector3.UnitZ),
            TeleportDirection.Left => -(camera?.Right ?? Vector3.UnitX),
            _ => camera?.Right ?? Vector3.UnitX,
        };
        var d = new Vector3(v.X, 0.1f, v.Z);
        return d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>Moves the user unseen: fade, then turn and put the feet on the floor at the point.</summary>
    public async Task TeleportAction(Vector3 requestedPos, Quaternion rotation, bool instant)
    {
        try
        {
            _leftTeleportActive = false;
            _rightTeleportActive = false;
            HideTeleportArc();
            _systemTeleportTriggered = true;
            if (!instant) await FadeToBlack();
            if (IsDestroyed) return;
            GetFloorPositionAtPoint(requestedPos, out var floor);
            if (Rig is { } rig)
            {
                rig.SetMoveByMoveUser();
                rig.SetAbsoluteBaseRotation(rotation);
                rig.SetFootPosition(floor);
            }
        }
        catch (Exception e)
        {
            Log.Error("[Teleport] System teleport failed: " + e.Message);
            Log.Exception(e);
        }
        finally
        {
            // Left set, it would refuse every later pointer teleport.
            _systemTeleportTriggered = false;
        }
    }

    public virtual Task FadeToBlack() =>
        FadeToBlackController ? FadeToBlackController!.Fade(SystemFadeDown, SystemFadeUp, SystemFadeHold, SystemFadeHold) : Task.CompletedTask;
}
