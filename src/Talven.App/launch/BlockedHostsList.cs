/*
 * Shows a panel of unreachable hosts while the user state reports a connection failure. Once that
 * state exists, Awake subscribes Refresh to the flag and to the list of failed checks, so a change
 * in either rebuilds the text through Describe and switches the panel. OnDestroy drops the
 * subscriptions.
 */
using System.Text;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>Lists the hosts the application could not reach, while it cannot reach them.</summary>
public class BlockedHostsList : Component
{
    public SceneObject? Panel;
    public Label? ListText;

    private TalvenUserState? _userState;

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        TalvenStateManager.Subscribe(this, Refresh, _userState!.CantConnectToHosts, _userState.BadHostChecks);
        // Covers values that were set before the subscription existed.
        Refresh();
    });

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public static string Describe(IEnumerable<HostCheckItem> hosts)
    {
        var text = new StringBuilder();
        foreach (var host in hosts)
        {
            text.Append(host.DisplayName).Append(" (").Append(host.DisplayHost).Append(')').AppendLine();
            // A null check list counts as empty, leaving just the host's heading line. Without a
            // WssUrl, a check on host "h" and port 443 prints as "tcp h:443".
            foreach (var check in host.WssOrTcpEndpointChecks ?? new())
                text.Append("  ").Append(string.IsNullOrEmpty(check.WssUrl) ? "" : check.WssUrl + ", ")
                    .Append("tcp ").Append(check.TcpUrl).Append(':').Append(check.TcpPort).AppendLine();
            foreach (var check in host.HttpGetEndpointChecks ?? new())
                text.Append("  GET ").Append(check.Url).AppendLine();
        }
        return text.ToString().TrimEnd();
    }

    private void Refresh()
    {
        var user = _userState!;
        bool blocked = user.CantConnectToHosts.Value;
        if (ListText is not null) ListText.Text = blocked ? Describe(user.BadHostChecks.Value ?? new()) : "";
        // Switches only on a difference, so repeated refreshes don't set the same state again.
        if (Panel is not null && Panel.ActiveSelf != blocked) Panel.SetActive(blocked);
    }
}
