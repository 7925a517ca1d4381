namespace Quillane.Engine.Time;

/// <summary>
/// Game time (scaled by <see cref="timeScale"/>) and real time, advanced only by the runtime's frame step, so a test
/// that steps frames with chosen deltas is a fake clock. Inside fixed updates <see cref="deltaTime"/> reads the fixed step.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;

    /// <summary>Game seconds of the current frame (the fixed step inside fixed updates).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;

    /// <summary>Game seconds of the current frame, also inside fixed updates.</summary>
    public static float frameDeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, unaffected by the time scale.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start-up (the fixed-step time inside fixed updates).</summary>
    public static float time => inFixedTimeStep ? fixedTime : frameTime;

    /// <summary>Game seconds since start-up at the start of this frame (also inside fixed updates).</summary>
    public static float frameTime { get; internal set; }

    /// <summary>Real seconds since start-up, as stepped by the runtime.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Same as <see cref="unscaledTime"/>: real time as the frame loop has seen it.</summary>
    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>Game time of the last fixed step.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>Length of a fixed step in game seconds (default 0.02).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; time beyond them is dropped so a stall never snowballs.</summary>
    public static int maxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A single frame never advances game time by more than this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scale of game time against real time; 0 pauses game time (real-time waits go on).</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Number of frames stepped since start-up.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Frames per second the host aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>True while fixed updates and the physics step run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    internal static void Reset()
    {
        frameDeltaTime = unscaledDeltaTime = frameTime = unscaledTime = fixedTime = 0;
        fixedDeltaTime = 0.02f;
        maxFixedStepsPerFrame = 8;
        maximumDeltaTime = 1f / 3f;
        s_timeScale = 1f;
        frameCount = 0;
        targetFrameRate = 60;
        inFixedTimeStep = false;
    }
}
