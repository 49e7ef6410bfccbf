/*
 * Starts an engine host for the test and queues the messages the engine raises until Dispose tears
 * that host down.
 */
using System.Collections.Concurrent;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Foundation.Runtime;

/// <summary>A fresh headless engine per test, with the log lines it produced.</summary>
public abstract class RuntimeTestBase : IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Text)> _lines = new();

    protected RuntimeTestBase()
    {
        Host = new EngineTestHost();
        // Subscribed after the host is built, so messages raised during its construction are
        // missing from Lines.
        Log.MessageReceived += (text, _, type) => _lines.Enqueue((type, text));
    }

    protected EngineTestHost Host { get; }

    protected IReadOnlyList<(LogType Type, string Text)> Lines => _lines.ToArray();

    protected IEnumerable<string> Texts => _lines.Select(l => l.Text);

    public virtual void Dispose() => Host.Dispose();
}
