/*
 * Binds a MainMenuButtonData to the widgets of a card and keeps them in step with it. AssignValues
 * may run again for the same or another entry, so it replaces its listeners instead of adding to
 * them. Afterwards two events drive the card: the entry's InteractableChanged switches the button,
 * and SessionBrowser's live count rewrites the count label while the entry has a SessionProvider.
 * OnDestroy ends both subscriptions.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;

namespace Talven.Common;

/// <summary>A main-page card: picture, subtitle, greyed with its notice when unusable, and the live count on JOIN.</summary>
public class MainMenuButtonDisplay : SingleElementDisplay<MainMenuButtonData>
{
    [SerializeField] internal Button? _button;
    [SerializeField] internal Image? _image;
    [SerializeField] internal Label? _subtitle;
    [SerializeField] internal MainMenuButtonEffect? _buttonEffect;
    [SerializeField] internal SceneObject? _handheldOnly;
    [SerializeField] internal Label? _sessionCount;

    /// <summary>The count's badge, shown and hidden with it.</summary>
    [SerializeField] internal SceneObject? _sessionCountBadge;

    private MainMenuButtonData? _data;
    /// <summary>
    /// True while UpdateLiveEntryCount is subscribed, so that repeated AssignValues calls add the
    /// handler once and StopCounting can run at any time.
    /// </summary>
    private bool _countingSessions;

    public MainMenuButtonData? Data => _data;

    public override void AssignValues(MainMenuButtonData data, bool first)
    {
        base.AssignValues(data, first);
        // An entry given up by this card must not go on switching its button.
        if (_data is not null && _data != data) _data.InteractableChanged -= OnInteractableChanged;
        _data = data;
        if (_button is not null)
        {
            // Cleared first, since each assignment adds a new lambda; otherwise one click would
            // run the callbacks of earlier entries too.
            _button.OnClick.RemoveAllListeners();
            if (data.Callback is { } callback) _button.OnClick.AddListener(() => callback());
            _button.Interactable = data.Interactable;
        }
        if (_image is not null)
        {
            _image.Sprite = data.Sprite;
            _image.Material = data.Interactable ? null : _greyscaleMat;
        }
        if (_handheldOnly is not null)
        {
            _handheldOnly.SetActive(!data.Interactable);
            _handheldOnly.GetComponentInChildren<HandheldOnlyInfo>(true)?.Setup(data.UserHasPermissions);
        }
        if (_subtitle is not null) _subtitle.Text = data.Subtitle;
        // Removing before adding leaves one subscription when the same entry is assigned twice;
        // removing an absent handler does nothing.
        data.InteractableChanged -= OnInteractableChanged;
        data.InteractableChanged += OnInteractableChanged;
        if (_button is not null) _buttonEffect?.InitializeEffect(_button, data);
        if (data.SessionProvider is not null)
        {
            if (!_countingSessions) SessionBrowser.OnLiveSessionCountUpdated += UpdateLiveEntryCount;
            _countingSessions = true;
            ShowCount(true);
        }
        else
        {
            StopCounting();
            ShowCount(false);
        }
    }

    private void ShowCount(bool on)
    {
        _sessionCountBadge?.SetActive(on);
        _sessionCount?.SceneObject.SetActive(on);
    }

    private void OnInteractableChanged()
    {
        if (_button is not null && _data is not null) _button.Interactable = _data.Interactable;
    }

    public void UpdateLiveEntryCount(int count)
    {
        if (_sessionCount is not null) _sessionCount.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    private void StopCounting()
    {
        if (_countingSessions) SessionBrowser.OnLiveSessionCountUpdated -= UpdateLiveEntryCount;
        _countingSessions = false;
    }

    protected override void OnDestroy()
    {
        StopCounting();
        if (_data is not null) _data.InteractableChanged -= OnInteractableChanged;
    }
}
