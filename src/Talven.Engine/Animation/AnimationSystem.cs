namespace Talven.Engine;

/// <summary>Advances and samples the enabled animation components and animators after each frame's late updates.</summary>
internal static class AnimationSystem
{
    private static readonly List<Component> Active = new();

    static AnimationSystem()
    {
        StaticResets.Register("Engine.Animation", Reset);
        RegisterHook();
    }

    private static void RegisterHook() => EngineLoop.RegisterHook(FramePhase.PostLateUpdate, "Engine.Animation", Tick, FrameOrder.Animation);

    internal static void Track(Component c)
    {
        if (c.IsActiveAndEnabled && !Active.Contains(c)) Active.Add(c);
    }

    internal static void Untrack(Component c) => Active.Remove(c);

    // The frame's copy of the tracked components, kept between frames so a frame allocates nothing.
    private static readonly List<Component> Snapshot = new();

    private static void Tick()
    {
        float dt = Time.DeltaTime;
        Snapshot.Clear();
        Snapshot.AddRange(Active);
        foreach (var c in Snapshot)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (c)
                {
                    case Animation a: a.Tick(dt); break;
                    case Animator an: an.Tick(dt); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
        Snapshot.Clear();
    }

    private static void Reset()
    {
        Active.Clear();
        Snapshot.Clear();
        RegisterHook();
    }
}
