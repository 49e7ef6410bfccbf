namespace Talven.Tests.Engine.Core;

/// <summary>
/// How much busier than its cores the machine is. A test's real-time bound on work that runs on other threads or in
/// other programs (a local server, a decoder) is written for a quiet machine; under load that work gets only its share
/// of the cores, so the bound grows by the same share instead of failing a test that only waited its turn.
/// Only for such waits: a bound on the test's own frames stays as it is.
/// </summary>
public static class MachineLoad
{
    // A hung condition still fails within this many quiet-machine bounds, however loaded the machine is.
    private const double MostFactor = 20;

    /// <summary>The last minute's average run queue per core, at least 1 and at most <see cref="MostFactor"/>.</summary>
    public static double Factor
    {
        get
        {
            try
            {
                var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                if (double.TryParse(first, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var load))
                    return Math.Clamp(load / Environment.ProcessorCount, 1, MostFactor);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return 1;
        }
    }

    // A grown bound stays well inside the run's ten-minute hang bound, which would end the whole test process instead of
    // failing the one test with its message.
    public static readonly TimeSpan MostGrown = TimeSpan.FromMinutes(4);

    /// <summary>A quiet machine's bound, grown by the machine's load, but never past <see cref="MostGrown"/> (nor below the quiet bound).</summary>
    public static TimeSpan Scale(TimeSpan quiet) => Grown(quiet, Factor);

    public static TimeSpan Grown(TimeSpan quiet, double factor) =>
        quiet >= MostGrown ? quiet : TimeSpan.FromTicks(Math.Min((quiet * factor).Ticks, MostGrown.Ticks));

    /// <summary>As <see cref="Scale"/>, in the milliseconds the test host's task waits take.</summary>
    public static int ScaleMs(int quietMs) => (int)Scale(TimeSpan.FromMilliseconds(quietMs)).TotalMilliseconds;
}
