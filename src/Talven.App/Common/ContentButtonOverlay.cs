using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common;

/// <summary>
/// The hover overlay of a card's launch button: the spawn icon when the file may be used, else the reason it may
/// not. Validity is asked again every time the overlay shows, so a file that became usable shows its icon.
/// </summary>
public class ContentButtonOverlay : Component
{
    public const int FlashCount = 3;
    public const float FlashTime = 0.2f;

    [SerializeField] internal SceneObject? _spawnIconHolder;
    [SerializeField] internal SceneObject? _errorMessageHolder;
    [SerializeField] internal Label? _errorMessageText;

    private ContentDataEntryUI? _contentUI;
    private Routine? _flashRoutine;

    public bool IsFlashing => _flashRoutine is { IsRunning: true };

    protected override void OnEnable()
    {
        StopFlash();
        if (_errorMessageText is not null) _errorMessageText.Color = Color.White;
        _contentUI ??= GetComponentInParent<ContentDataEntryUI>(true);
        if (_contentUI is null) return;
        if (_contentUI.CheckValid(out var error))
        {
            _spawnIconHolder?.SetActive(true);
            _errorMessageHolder?.SetActive(false);
            return;
        }
        _spawnIconHolder?.SetActive(false);
        if (_errorMessageText is not null) _errorMessageText.Text = error ?? "";
        _errorMessageHolder?.SetActive(true);
    }

    protected override void OnDisable() => StopFlash();

    /// <summary>Restarts the dark fades of the error text; the text is the one taken when the overlay showed.</summary>
    public void FlashError(string? errorText)
    {
        StopFlash();
        if (!IsActiveAndEnabled) return;
        _flashRoutine = StartRoutine(Flash());
    }

    private void StopFlash()
    {
        if (_flashRoutine is not null) StopRoutine(_flashRoutine);
        _flashRoutine = null;
    }

    private IEnumerator Flash()
    {
        Log.Info("[ContentButtonOverlay] Flash");
        for (int i = 0; i < FlashCount; i++)
        {
            SetShade(1f);
            float t = 0f;
            while (t < 1f)
            {
                yield return null;
                t = Math.Clamp(t + Time.DeltaTime / FlashTime, 0f, 1f);
                SetShade(1f - t);
            }
        }
        SetShade(1f);
        _flashRoutine = null;
    }

    private void SetShade(float value)
    {
        if (_errorMessageText is not null) _errorMessageText.Color = new Color(value, value, value, 1f);
    }
}
