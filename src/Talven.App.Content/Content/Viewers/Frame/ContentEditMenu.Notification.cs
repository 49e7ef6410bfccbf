using System.Collections;
using System.Globalization;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>The live figure shown beside the item while one of its bounds handles is held.</summary>
public partial class ContentEditMenu
{
    public enum BoundingBoxNotificationType
    {
        Scale = 0,
        Rotate = 1,
        Translate = 2,
    }

    public enum BoundingBoxNotificationAxis
    {
        None = 0,
        X = 1,
        Y = 2,
        Z = 3,
    }

    /// <summary>Composite formats with one placeholder, set in the template.</summary>
    [Serializable]
    public class NotificationLabelText
    {
        public string xRotation = "X {0}\u00B0";
        public string yRotation = "Y {0}\u00B0";
        public string zRotation = "Z {0}\u00B0";
        public string xTranslation = "X {0} m";
        public string yTranslation = "Y {0} m";
        public string zTranslation = "Z {0} m";
        public string scale = "{0} %";
    }

    [SerializeField] internal SceneObject? _boundingBoxNotificationContainer;
    [SerializeField] internal Label? _boundingBoxNotificationLabel;
    [SerializeField] internal NotificationLabelText _notificationLabelText = new();

    private RectTransform? _notificationRect;
    private Vector2 _notificationOffset;
    private Routine? _notificationRoutine;

    public string NotificationText => _boundingBoxNotificationLabel?.Text ?? "";
    public bool NotificationShown => _boundingBoxNotificationContainer is { ActiveSelf: true };

    public void ShowBoundingBoxNotification(BoundingBoxNotificationType type, BoundingBoxNotificationAxis axis)
    {
        HideBoundingBoxNotification();
        IEnumerator? routine = type switch
        {
            BoundingBoxNotificationType.Scale => Scale(),
            BoundingBoxNotificationType.Rotate => Rotate(axis),
            BoundingBoxNotificationType.Translate => Translate(axis),
            _ => null,
        };
        if (routine is null)
        {
            if (_boundingBoxNotificationLabel is not null) _boundingBoxNotificationLabel.Text = "";
            return;
        }
        if (!SceneObject.ActiveInHierarchy) return;
        _notificationRoutine = StartRoutine(routine);
    }

    public void HideBoundingBoxNotification()
    {
        _boundingBoxNotificationContainer?.SetActive(false);
        _notificationRoutine?.Stop();
        _notificationRoutine = null;
    }

    private void RememberNotificationOffsets()
    {
        _notificationRect = _boundingBoxNotificationContainer?.Transform as RectTransform;
        if (_notificationRect is not null) _notificationOffset = new Vector2(_notificationRect.LocalPosition.X, _notificationRect.LocalPosition.Y);
    }

    private void MoveNotification(Transform? anchor, Vector2 anchors, Vector2 pivot, float side)
    {
        if (anchor is null || _notificationRect is null) return;
        _notificationRect.SetParent(anchor, false);
        _notificationRect.AnchorMin = anchors;
        _notificationRect.AnchorMax = anchors;
        _notificationRect.Pivot = pivot;
        _notificationRect.LocalPosition = new Vector3(side * _notificationOffset.X, _notificationOffset.Y, 0f);
    }

    private Transform Frame => ViewerRoot?.Transform ?? Transform;

    private IEnumerator Scale()
    {
        _boundingBoxNotificationContainer?.SetActive(true);
        int? shown = null;
        while (true)
        {
            int percent = (int)(Frame.LocalScale.X * 100f);
            if (shown != percent) Show(_notificationLabelText.scale, percent.ToString(CultureInfo.InvariantCulture));
            shown = percent;
            yield return null;
        }
    }

    private IEnumerator Rotate(BoundingBoxNotificationAxis axis)
    {
        if (axis == BoundingBoxNotificationAxis.None) yield break;
        _boundingBoxNotificationContainer?.SetActive(true);
        string format = axis switch
        {
            BoundingBoxNotificationAxis.X => _notificationLabelText.xRotation,
            BoundingBoxNotificationAxis.Y => _notificationLabelText.yRotation,
            _ => _notificationLabelText.zRotation,
        };
        int? shown = null;
        while (true)
        {
            var euler = Frame.EulerAngles;
            float angle = axis switch { BoundingBoxNotificationAxis.X => euler.X, BoundingBoxNotificationAxis.Y => euler.Y, _ => euler.Z };
            int degrees = (int)MathF.Round(Wrap360(angle), MidpointRounding.ToEven);
            if (shown != degrees) Show(format, degrees.ToString(CultureInfo.InvariantCulture));
            shown = degrees;
            yield return null;
        }
    }

    private IEnumerator Translate(BoundingBoxNotificationAxis axis)
    {
        if (axis == BoundingBoxNotificationAxis.None) yield break;
        _boundingBoxNotificationContainer?.SetActive(true);
        string format = axis switch
        {
            BoundingBoxNotificationAxis.X => _notificationLabelText.xTranslation,
            BoundingBoxNotificationAxis.Y => _notificationLabelText.yTranslation,
            _ => _notificationLabelText.zTranslation,
        };
        var start = Frame.Position;
        float? shown = null;
        while (true)
        {
            float squared = Vector3.DistanceSquared(Frame.Position, start);
            if (shown is not { } last || !Approximately(squared, last))
                Show(format, MathF.Sqrt(squared).ToString("N2", CultureInfo.InvariantCulture));
            shown = squared;
            yield return null;
        }
    }

    private void Show(string format, string number)
    {
        if (_boundingBoxNotificationLabel is not null) _boundingBoxNotificationLabel.Text = string.Format(CultureInfo.InvariantCulture, format, number);
    }

    private static bool Approximately(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b));

    private static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        return r < 0f ? r + 360f : r;
    }
}
