namespace Talven.Benchmarks.App;

/// <summary>The calling thread's time on a core and waiting for one, from the kernel's scheduler figures (Linux).</summary>
internal readonly record struct ThreadTimes(double RunningMs, double WaitingMs)
{
    public static ThreadTimes Now()
    {
        try
        {
            var parts = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return new ThreadTimes(long.Parse(parts[0]) / 1e6, long.Parse(parts[1]) / 1e6);
        }
        catch (IOException) { return default; }
    }
}
