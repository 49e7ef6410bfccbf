using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using OpenIddict.Validation;
using Talven.Server.Data;

namespace Talven.Server.Rooms;

/// <summary>
/// Checks a hub connection's "/api/v3" access token and finds the application ids its user may use.
/// WebSocket clients cannot always set headers, so on the hub path the token may also come as the
/// "access_token" query value. It is never logged.
/// </summary>
internal sealed class RoomTokenCheck(IServiceScopeFactory scopes, ILogger<RoomTokenCheck> log)
{
    public const string QueryKey = "access_token";

    /// <param name="Expires">When the token runs out: the connection it opened is closed then (cause 13), and its client connects again with a new one.</param>
    public sealed record Result(int Cause, string? UserId, HashSet<string> AppIds, DateTimeOffset? Expires = null);

    public static string? TokenOf(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return header["Bearer ".Length..].Trim();
        var query = http.Request.Query[QueryKey].ToString();
        return query.Length > 0 ? query : null;
    }

    public async Task<Result> CheckAsync(string? token, CancellationToken ct)
    {
        var none = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(token))
            return new Result(RoomCauses.CustomAuthenticationFailed, null, none);
        using var scope = scopes.CreateScope();
        System.Security.Claims.ClaimsPrincipal principal;
        try
        {
            principal = await scope.ServiceProvider.GetRequiredService<OpenIddictValidationService>().ValidateAccessTokenAsync(token, ct);
        }
        catch (OpenIddictExceptions.ProtocolException e)
        {
            bool expired = e.Error == OpenIddictConstants.Errors.ExpiredToken
                           || (e.ErrorDescription?.Contains("no longer valid", StringComparison.OrdinalIgnoreCase) ?? false);
            log.LogInformation("[Rooms] Refused a connection: token {Reason}", expired ? "expired" : "invalid");
            return new Result(expired ? RoomCauses.AuthenticationTicketExpired : RoomCauses.CustomAuthenticationFailed, null, none);
        }
        var userId = principal.FindFirst(OpenIddictConstants.Claims.Subject)?.Value;
        if (userId == null)
            return new Result(RoomCauses.CustomAuthenticationFailed, null, none);

        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        // A token outlives a deleted account until it runs out.
        if (!await db.Users.AnyAsync(u => u.Id == userId, ct))
        {
            log.LogInformation("[Rooms] Refused a connection: the account is gone");
            return new Result(RoomCauses.CustomAuthenticationFailed, null, none);
        }
        var settings = await db.Memberships.Where(m => m.UserId == userId)
            .Join(db.Workspaces, m => m.WorkspaceId, w => w.Id, (m, w) => w.SettingsJson)
            .ToListAsync(ct);
        var appIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var json in settings)
            if (NetworkAppIdOf(json) is { } id) appIds.Add(id);
        return new Result(RoomCauses.None, userId, appIds, principal.GetExpirationDate());
    }

    /// <summary>The rooms' application id a workspace's settings name, if any.</summary>
    internal static string? NetworkAppIdOf(string settingsJson)
    {
        try
        {
            using var doc = JsonDocument.Parse(settingsJson);
            return doc.RootElement.TryGetProperty("networkAppId", out var v) && v.ValueKind == JsonValueKind.String
                   && !string.IsNullOrWhiteSpace(v.GetString()) ? v.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
