using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common;

/// <summary>The countdown before a capture: its sprites one after another, in front of the camera.</summary>
public class ScreenshotCountdown : Component
{
    [SerializeField] internal Sprite?[] _countdownSprites = Array.Empty<Sprite?>();
    [SerializeField] internal float _waitTimeBetweenSprites = 1f;
    [SerializeField] internal Image? _countDownImage;
    [SerializeField] internal float _forwardDistance = 1f;

    private Transform? _cachedTransform;
    private Transform? _cameraTransform;
    private Routine? _routine;

    public event Action? OnCountdownFinished;

    /// <summary>The index of the sprite shown, -1 before the first.</summary>
    public int ShownIndex { get; private set; } = -1;

    public bool active => Enabled && SceneObject.ActiveInHierarchy;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        _cachedTransform = Transform;
        _cameraTransform = Camera.Main?.Transform;
        _routine = StartRoutine(Run());
    }

    protected override void OnDisable()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Run()
    {
        for (int i = 0; i < _countdownSprites.Length; i++)
        {
            ShownIndex = i;
            if (_countDownImage is not null) _countDownImage.Sprite = _countdownSprites[i];
            yield return new WaitForSeconds(_waitTimeBetweenSprites);
        }
        _routine = null;
        OnCountdownFinished?.Invoke();
        if (!IsDestroyed) Hide();
    }

    protected override void Update()
    {
        if (_cameraTransform is null || _cachedTransform is null) return;
        _cachedTransform.Position = _cameraTransform.Position + _cameraTransform.Forward * _forwardDistance;
        _cachedTransform.Rotation = _cameraTransform.Rotation;
    }
}
