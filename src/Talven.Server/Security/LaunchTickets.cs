using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;

namespace Talven.Server.Security;

/// <summary>
/// Sign-in tickets that a launch link carries where its payload holds a password: one account, a few minutes, one use.
/// The ticket is signed, so any instance sharing the key checks it; its single use is kept in Redis when instances share
/// one, else in this process.
/// </summary>
public sealed class LaunchTickets(byte[] key, TimeProvider time, IConnectionMultiplexer? redis = null)
{
    public const string Prefix = "tvqt.";
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private readonly ConcurrentDictionary<string, long> _used = new(StringComparer.Ordinal);

    public string Issue(string email)
    {
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        string body = Normal(email) + "\n" + expires + "\n" + nonce;
        return Prefix + Base64Url(Encoding.UTF8.GetBytes(body)) + "." + Sign(body);
    }

    public static bool IsTicket(string? password) => password != null && password.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>True once for a ticket of that account that is signed, unexpired and unused; it is used up then.</summary>
    public async Task<bool> RedeemAsync(string email, string ticket)
    {
        if (!IsTicket(ticket) || ticket.Length > 1024) return false;
        var parts = ticket[Prefix.Length..].Split('.');
        if (parts.Length != 2) return false;
        string body;
        try { body = Encoding.UTF8.GetString(Convert.FromBase64String(FromBase64Url(parts[0]))); }
        catch (FormatException) { return false; }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(body)), Encoding.ASCII.GetBytes(parts[1]))) return false;
        var fields = body.Split('\n');
        if (fields.Length != 3 || fields[0] != Normal(email) || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long expires)) return false;
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        if (now > expires) return false;
        string nonce = fields[2];
        if (redis != null)
            return await redis.GetDatabase().StringSetAsync("talven:ticket:" + nonce, 1, TimeSpan.FromSeconds(expires - now + 1), When.NotExists);
        foreach (var (n, until) in _used)
            if (until < now) _used.TryRemove(n, out _);
        return _used.TryAdd(nonce, expires);
    }

    private static string Normal(string email) => email.Trim().ToLowerInvariant();

    private string Sign(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("launch-ticket\n" + body)));

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string FromBase64Url(string text)
    {
        text = text.Replace('-', '+').Replace('_', '/');
        return text + (text.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
    }
}
