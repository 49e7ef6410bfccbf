using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>Where the application finds the one matchmaker.</summary>
public static class MatchMakerReference
{
    private static IMatchMaker? _instance, _announced;

    static MatchMakerReference() => StaticResets.Register("Matchmaking.MatchMakerReference", () =>
    {
        _instance = _announced = null;
        Registered = null;
    });

    /// <summary>
    /// Raised with the new matchmaker when another one is stored, or with none when the stored one goes: what comes
    /// before the matchmaker wakes takes it up here instead of asking again and again.
    /// </summary>
    public static event Action<IMatchMaker?>? Registered;

    /// <summary>The stored matchmaker, or the first one in the loaded scenes (the result, even none, is kept).</summary>
    public static IMatchMaker? Implementation
    {
        get
        {
            if (_instance is Component c && !c) _instance = null;
            if (_instance != null) return _instance;
            _instance = Instancing.Find<IMatchMaker>();
            return _instance;
        }
        set
        {
            _instance = value;
            // The getter's own find may have kept a waking matchmaker before it registers: that is no announcement.
            if (ReferenceEquals(_announced, value)) return;
            _announced = value;
            Registered?.Invoke(value);
        }
    }
}
