/*
 * Maps a disconnect cause from the room service to display text through a single switch, with no
 * state and no failing input, since the last arm takes whatever the others do not name.
 */
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>The text a user is shown for a lost or refused connection.</summary>
public static class DisconnectCauseText
{
    /// <summary>
    /// Five causes come back as their bare enum name, so Exception gives "Exception". A cause not
    /// listed gets the prefix before its name, which keeps it recognisable in a user's report.
    /// </summary>
    public static string For(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ExceptionOnConnect => "Unable to connect.\nPlease make sure your WiFi is on and connected.",
        DisconnectCause.ServerTimeout or DisconnectCause.ClientTimeout => "Connection timed out.",
        DisconnectCause.InvalidAuthentication => "Application ID not valid.\nPlease contact your administrator.",
        DisconnectCause.AuthenticationTicketExpired => "Authentication expired.\nPlease try connecting again.",
        DisconnectCause.MaxCcuReached => "Concurrent User limit reached.\nPlease contact your administrator.",
        DisconnectCause.InvalidRegion => "Invalid Region.\nPlease contact your administrator.",
        DisconnectCause.Exception or DisconnectCause.DisconnectByServerLogic or DisconnectCause.DisconnectByServerReasonUnknown
            or DisconnectCause.CustomAuthenticationFailed or DisconnectCause.OperationNotAllowedInCurrentState => cause.ToString(),
        // The misspelling is what users and support have always seen.
        _ => "Unknonwn DisconnectCause: " + cause,
    };
}
