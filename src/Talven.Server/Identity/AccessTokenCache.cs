using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Claims;
using OpenIddict.Validation;
using static OpenIddict.Abstractions.OpenIddictConstants;
using static OpenIddict.Validation.OpenIddictValidationEvents;

namespace Talven.Server.Identity;

/// <summary>
/// Access tokens whose signature this server has checked, by their exact text, each until its "exp": a client sends
/// the same token on every call, and reading it and checking its RSA signature again was most of a call's identity
/// cost. Only that step is skipped; the checks after it (type, expiry, audience, presenters) still run on every call.
/// </summary>
public sealed class AccessTokenCache(TimeProvider clock)
{
    /// <summary>More tokens than this (a few KB each) and those run out are dropped, then all if that was not enough.</summary>
    public const int MaxTokens = 4096;

    private readonly ConcurrentDictionary<string, Entry> _tokens = new(StringComparer.Ordinal);

    private sealed record Entry(ClaimsPrincipal Principal, DateTimeOffset Expires);

    public int Count => _tokens.Count;

    /// <summary>A copy of the principal the token's signature check made, or null when the token is not kept or has run out.</summary>
    public ClaimsPrincipal? Find(string token)
    {
        if (!_tokens.TryGetValue(token, out var entry))
            return null;
        if (entry.Expires > clock.GetUtcNow())
            return Copy(entry.Principal);
        _tokens.TryRemove(token, out _);
        return null;
    }

    /// <summary>Keeps a principal just made from a token whose signature held; a token without an expiry is not kept.</summary>
    public void Keep(string token, ClaimsPrincipal principal)
    {
        if (_tokens.ContainsKey(token) || !long.TryParse(principal.FindFirst(Claims.ExpiresAt)?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return;
        var expires = DateTimeOffset.FromUnixTimeSeconds(Math.Min(seconds, DateTimeOffset.MaxValue.ToUnixTimeSeconds()));
        var now = clock.GetUtcNow();
        if (expires <= now)
            return;
        if (_tokens.Count >= MaxTokens)
            Prune(now);
        _tokens[token] = new Entry(Copy(principal), expires);
    }

    // The checks after this one add claims to the principal's identities, which its own Clone would share.
    private static ClaimsPrincipal Copy(ClaimsPrincipal principal) => new(principal.Identities.Select(i => i.Clone()));

    private void Prune(DateTimeOffset now)
    {
        foreach (var (token, entry) in _tokens)
            if (entry.Expires <= now)
                _tokens.TryRemove(token, out _);
        if (_tokens.Count >= MaxTokens)
            _tokens.Clear();
    }

    // Only a check that wants an access token alone, as every API call's does, takes or gives a kept principal.
    private static bool AccessTokenOnly(ValidateTokenContext context) =>
        !string.IsNullOrEmpty(context.Token) && context.ValidTokenTypes.Count == 1 && context.ValidTokenTypes.Contains(TokenTypeIdentifiers.AccessToken);

    /// <summary>Stands the kept principal in before the token is read, so the signature check sees a principal and passes.</summary>
    public sealed class Reuse(AccessTokenCache cache) : IOpenIddictValidationHandler<ValidateTokenContext>
    {
        public static OpenIddictValidationHandlerDescriptor Descriptor { get; } = OpenIddictValidationHandlerDescriptor.CreateBuilder<ValidateTokenContext>()
            .UseSingletonHandler<Reuse>()
            .SetOrder(OpenIddictValidationHandlers.Protection.ValidateIdentityModelToken.Descriptor.Order - 1)
            .SetType(OpenIddictValidationHandlerType.Custom)
            .Build();

        public ValueTask HandleAsync(ValidateTokenContext context)
        {
            if (context.Principal is null && AccessTokenOnly(context) && cache.Find(context.Token!) is { } principal)
                context.Principal = principal;
            return default;
        }
    }

    /// <summary>Keeps what the signature check made, before the later checks add to it.</summary>
    public sealed class Store(AccessTokenCache cache) : IOpenIddictValidationHandler<ValidateTokenContext>
    {
        public static OpenIddictValidationHandlerDescriptor Descriptor { get; } = OpenIddictValidationHandlerDescriptor.CreateBuilder<ValidateTokenContext>()
            .UseSingletonHandler<Store>()
            .SetOrder(OpenIddictValidationHandlers.Protection.ValidateIdentityModelToken.Descriptor.Order + 1)
            .SetType(OpenIddictValidationHandlerType.Custom)
            .Build();

        public ValueTask HandleAsync(ValidateTokenContext context)
        {
            if (!context.IsRejected && context.Principal is { } principal && AccessTokenOnly(context))
                cache.Keep(context.Token!, principal);
            return default;
        }
    }
}
