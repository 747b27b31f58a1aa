using Stage.Core;

namespace Stage.Hosting;

/// <summary>How a world is set up: window, folders, clock and start scene.</summary>
public sealed record WorldOptions
{
    /// <summary>Open a window and draw (needs a display); false runs headless.</summary>
    public bool Windowed { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public int TargetFps { get; init; } = 72;
    public string Title { get; init; } = "Stage";
    /// <summary>Persistent data folder; null makes a fresh temporary one (tests).</summary>
    public string? DataPath { get; init; }
    /// <summary>Temporary cache folder; null makes one beside a temporary data folder.</summary>
    public string? CachePath { get; init; }
    /// <summary>Log file; null writes "log.txt" in the data folder, "" writes none.</summary>
    public string? LogFile { get; init; }
    /// <summary>Whether log lines also go to standard error.</summary>
    public bool LogToConsole { get; init; } = true;
    /// <summary>Replaces the HTTP handler of the world's client (tests).</summary>
    public HttpMessageHandler? Http { get; init; }
    public float FixedDelta { get; init; } = 0.02f;
    public float MaxDelta { get; init; } = 1f / 3f;
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = [];
    /// <summary>Scene loaded at once when the world is made.</summary>
    public string? StartScene { get; init; }
    /// <summary>Product name, version and build id that App reports.</summary>
    public string ProductName { get; init; } = "Stage";
    public string Version { get; init; } = "0.0.0";
    /// <summary>The kernel's power supply folder that the battery is read from (a fixture tree in tests).</summary>
    public string PowerSupplyPath { get; init; } = "/sys/class/power_supply";

    // Rendering, input and audio (Stage.Rendering, Stage.Input, Stage.Audio).
    /// <summary>Where frames are drawn; null draws nothing (headless). The desktop host passes the raylib backend.</summary>
    public Rendering.IRenderBackend? Backend { get; init; }
    /// <summary>Draw every frame, also when nothing visible changed (a headset); otherwise only frames that changed are drawn.</summary>
    public bool DrawEveryFrame { get; init; }
    /// <summary>Draw scenes into the null backend too, so headless tests can check what was drawn.</summary>
    public bool RenderHeadless { get; init; }
    /// <summary>Where input comes from: the window's devices, a test script, or nothing (null).</summary>
    public Input.IInputSource? Input { get; init; }
    /// <summary>The named axes and buttons; null takes the defaults.</summary>
    public Input.InputAxes? InputAxes { get; init; }
}
