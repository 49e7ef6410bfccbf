/*
 * Shows a panel while hosts needed for the start are unreachable, and fills its grid with one row
 * of three cells per host. Awake waits for the user state, then subscribes to CantConnectToHosts
 * and wires the two buttons that swap the plain message for the technical one. Each notification
 * sets the panel's visibility and, while blocked, adds rows for hosts not yet in _shown.
 */
using System.Text;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>One row per host that blocks the start and cannot be reached: host, what was tried, and the service.</summary>
public class BlockedHostsList : Component
{
    public SceneObject? Panel;
    [SerializeField] internal SceneObject? _userMessage;
    [SerializeField] internal SceneObject? _technicalMessage;
    [SerializeField] internal Button? _showTechnicalButton;
    [SerializeField] internal Button? _backButton;
    [SerializeField] internal Transform? _grid;
    [SerializeField] internal Label? _cellTemplate;

    private TalvenUserState? _userState;
    /// <summary>
    /// Hosts that already have a row. Entries are not taken out, so rows outlast a spell in which
    /// the panel is hidden.
    /// </summary>
    private readonly List<HostCheckItem> _shown = new();

    public IReadOnlyList<HostCheckItem> Shown => _shown;

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        // Only this flag is watched: a change to BadHostChecks alone adds no rows, so the records
        // need to be in place when the flag is announced.
        TalvenStateManager.Subscribe(this, OnNetworkConnectionStateChanged, _userState!.CantConnectToHosts);
        _showTechnicalButton?.OnClick.AddListener(ShowTechnical);
        _backButton?.OnClick.AddListener(ShowNormal);
    });

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public void ShowTechnical()
    {
        _userMessage?.SetActive(false);
        _technicalMessage?.SetActive(true);
    }

    public void ShowNormal()
    {
        _technicalMessage?.SetActive(false);
        _userMessage?.SetActive(true);
    }

    /// <summary>What was tried for a host: its socket ports, then its HTTP addresses.</summary>
    public static string EndpointSummary(HostCheckItem host)
    {
        // With TCP ports 5055 and 5058 and one HTTP check, the text has three lines: "WebSocket:
        // 443", "Fallback TCP: 5055,5058" and "HTTP: " with the address. The 443 is fixed text,
        // not read from the record. A host without checks gives an empty string.
        var text = new StringBuilder();
        if (host.WssOrTcpEndpointChecks is { Count: > 0 } sockets)
            text.Append("WebSocket: 443\nFallback TCP: ").AppendJoin(',', sockets.Select(c => c.TcpPort));
        if (host.HttpGetEndpointChecks is { Count: > 0 } http)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append("HTTP: ").AppendJoin(',', http.Select(c => c.Url));
        }
        return text.ToString();
    }

    private void OnNetworkConnectionStateChanged()
    {
        var user = _userState!;
        bool blocked = user.CantConnectToHosts.Value;
        if (Panel is not null && Panel.ActiveSelf != blocked) Panel.SetActive(blocked);
        if (!blocked) return;
        foreach (var host in user.BadHostChecks.Value ?? new())
        {
            // Comparing with _shown also drops a repeat within the same report, since each host is
            // added as soon as its cells are made.
            if (!host.BlockAppStart || _shown.Any(s => SameHost(s, host))) continue;
            AddCell(host.DisplayHost ?? "");
            AddCell(EndpointSummary(host));
            AddCell(host.DisplayName ?? "");
            _shown.Add(host);
        }
    }

    // A check that runs again reports new records for the same hosts.
    private static bool SameHost(HostCheckItem a, HostCheckItem b) =>
        ReferenceEquals(a, b) || (a.DisplayHost == b.DisplayHost && a.DisplayName == b.DisplayName && EndpointSummary(a) == EndpointSummary(b));

    private void AddCell(string text)
    {
        if (_cellTemplate is null || _grid is null) return;
        var cell = Instantiate(_cellTemplate, _grid);
        // The copy is switched on explicitly, so the template itself can stay inactive in the
        // scene.
        cell.SceneObject.SetActive(true);
        cell.Text = text;
    }
}
