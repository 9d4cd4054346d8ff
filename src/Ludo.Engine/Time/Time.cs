namespace Ludo.Engine;

/// <summary>
/// The engine clock. The host advances it once per frame: real time in the window, by hand in tests.
/// Scaled values follow <see cref="timeScale"/>; unscaled ones do not.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public static float time { get; private set; }
    public static float deltaTime { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float fixedTime { get; private set; }

    /// <summary>
    /// Seconds since start, not scaled, each frame's step held to <see cref="maximumDeltaTime"/>; with the manual
    /// clock it is the simulated time.
    /// </summary>
    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>
    /// Seconds since start on a steady clock, taken at the start of each frame: unlike the frame times, a frame
    /// longer than <see cref="maximumDeltaTime"/> and the time the window spent minimised count in full, and a
    /// change of the system clock does not move it. For what runs to a time another machine keeps (a server's
    /// end time). With the manual clock it is the simulated time, each step counted whole.
    /// </summary>
    public static double realtimeSinceStartupAsDouble { get; private set; }

    /// <summary>The steady clock the window reads (seconds); none with the manual clock, whose steps are summed.</summary>
    internal static Func<double>? SteadyClock { private get; set; }

    public static int frameCount { get; private set; }

    /// <summary>Longest step a single frame may take, so a stall does not fire a burst of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static bool InFixedStep { get; private set; }

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = fixedTime = 0;
        realtimeSinceStartupAsDouble = 0;
        s_steadyStart = SteadyClock?.Invoke() ?? 0;
        timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        frameCount = 0;
        s_accumulator = 0;
    }

    private static float s_accumulator;
    private static double s_steadyStart;

    internal static void BeginFrame(float dt)
    {
        realtimeSinceStartupAsDouble = SteadyClock is { } steady
            ? Math.Max(realtimeSinceStartupAsDouble, steady() - s_steadyStart)
            : realtimeSinceStartupAsDouble + Math.Max(0f, dt);
        dt = Math.Clamp(dt, 0f, maximumDeltaTime);
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
        s_accumulator += deltaTime;
    }

    /// <summary>Runs the fixed steps that fit into the time gathered so far.</summary>
    internal static void RunFixedSteps(Action step)
    {
        float realDelta = deltaTime;
        // A small tolerance keeps 50 steps per simulated second despite float rounding.
        while (s_accumulator + 1e-5f >= fixedDeltaTime)
        {
            s_accumulator -= fixedDeltaTime;
            fixedTime += fixedDeltaTime;
            InFixedStep = true;
            deltaTime = fixedDeltaTime;
            try { step(); }
            finally { InFixedStep = false; deltaTime = realDelta; }
        }
    }

    internal static void EndFrame() => frameCount++;
}
