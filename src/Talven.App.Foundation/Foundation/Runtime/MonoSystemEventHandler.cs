/*
 * Gives EngineSystem's events and its state-release callback one parameterless signature.
 */
namespace Talven.Foundation.Runtime;

public delegate void MonoSystemEventHandler();
