using Talven.Server.Security;

namespace Talven.Server.Rooms;

/// <summary>
/// Derives protected rooms' keys for the relay, away from any room's gate, and bounds wrong passwords per user
/// within a window as wrong training PINs are: a guess is claimed before the key is derived, a right one gives it back.
/// </summary>
public class RoomPasswordCheck(TimeProvider time)
{
    public const string TooManyText = "Too many password attempts - try again later.";

    private readonly PinGuessThrottle _guesses = new(time);

    /// <summary>Claims one guess of the user; false once the user's wrong guesses reached <paramref name="max"/> (0: no bound).</summary>
    public bool TryClaim(string user, int max, TimeSpan window) =>
        max <= 0 || _guesses.TryClaim(Guesser(user), new PinGuessThrottle.Limits(max, int.MaxValue, int.MaxValue, window)) is null;

    public void Release(string user, int max)
    {
        if (max > 0) _guesses.Release(Guesser(user));
    }

    private static PinGuessThrottle.Guesser Guesser(string user) => new(user, "", "");

    /// <summary>The slow part of the check (10,000 rounds of PBKDF2).</summary>
    public virtual bool Derives(string stored, string supplied) => RoomPassword.Derives(stored, supplied);
}
