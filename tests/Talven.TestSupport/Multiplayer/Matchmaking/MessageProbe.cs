/*
 * Offers remotely callable methods with zero to seven parameters of mixed types and appends a line
 * to Calls for each call, so a test can read which method ran, in what order and with what values.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

/// <summary>Receivers of every parameter count; each writes its name and values.</summary>
public sealed class MessageProbe : Component
{
    public List<string> Calls { get; } = new();

    [RemoteCallable] public void Zero() => Calls.Add("Zero");
    [RemoteCallable] public void One(int a) => Calls.Add($"One {a}");
    /// <summary>
    /// Uno, Eins, Un and Yksi take the same single int as One, so only the name in the line tells
    /// them apart.
    /// </summary>
    [RemoteCallable] public void Uno(int a) => Calls.Add($"Uno {a}");
    [RemoteCallable] public void Eins(int a) => Calls.Add($"Eins {a}");
    [RemoteCallable] public void Un(int a) => Calls.Add($"Un {a}");
    [RemoteCallable] public void Yksi(int a) => Calls.Add($"Yksi {a}");
    [RemoteCallable] public void Two(string a, bool b) => Calls.Add($"Two {a} {b}");
    [RemoteCallable] public void Three(float a, float b, float c) => Calls.Add($"Three {a} {b} {c}");
    [RemoteCallable] public void Four(string a, int b, int c, long d) => Calls.Add($"Four {a} {b} {c} {d}");
    [RemoteCallable] public void Five(string a, string b, Vector3 c, Quaternion d, int e) => Calls.Add($"Five {a} {b} {c.X} {d.W} {e}");
    /// <summary>
    /// Arrays are written as a length and a sum: three bytes and {1, 2} end the line with "3 3".
    /// </summary>
    [RemoteCallable] public void Six(string a, int b, Vector3 c, Quaternion d, byte[] e, int[] f) => Calls.Add($"Six {a} {b} {c.Y} {d.W} {e.Length} {f.Sum()}");
    [RemoteCallable] public void Seven(int a, int b, int c, int d, int e, int f, int g) => Calls.Add($"Seven {a + b + c + d + e + f + g}");
}
