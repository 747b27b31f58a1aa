using Veyra.Ports.Audio;

namespace Veyra.Ports.Media;

/// <summary>How a media engine is set up.</summary>
public sealed record MediaEngineOptions
{
    /// <summary>mpv's audio output; null tries the machine's devices and falls back to the null output.</summary>
    public string? AudioOutput { get; init; }

    /// <summary>Decode and render as fast as possible instead of in real time (benchmarks).</summary>
    public bool Untimed { get; init; }

    /// <summary>
    /// When frames are drawn by the engine's GPU renderer straight into the window's textures (<see cref="IMediaEngine.TryShowFrame"/>)
    /// instead of coming as pixels from its software renderer. The GPU renderer starts only when the engine is made on
    /// the thread that owns the window's GL context (the main thread); otherwise, or when it cannot start, frames come
    /// as pixels, as with <see cref="GpuFrameUse.Never"/>.
    /// </summary>
    public GpuFrameUse GpuFrames { get; init; }

    /// <summary>Decode without handing out frames (mpv's null video output): the decode benchmark's reference.</summary>
    internal bool DecodeOnly { get; init; }

    /// <summary>
    /// Turns an address asked for into the form mpv may open (an absolute path, an accepted URL), or null to
    /// refuse it; without one, every address is refused.
    /// </summary>
    public Func<string, string?>? AddressFilter { get; init; }

    /// <summary>
    /// Masks the secrets in a line before the engine logs it (mpv's own lines name the addresses it opens);
    /// without one, lines are logged as they are.
    /// </summary>
    public Func<string, string>? LogMask { get; init; }

    /// <summary>Where warnings go (mpv's own warnings and errors included), any thread; the engine log when null.</summary>
    public Action<string>? Warning { get; init; }

    /// <summary>Where the engine's debug lines go, any thread; the engine log's information lines when null.</summary>
    public Action<string>? Debug { get; init; }

    /// <summary>The master volume this engine follows; the process's shared one when null.</summary>
    public MasterVolume? MasterVolume { get; init; }

    /// <summary>Writes the sound as raw 32-bit float samples into this file instead of playing it (tests measure the level).</summary>
    internal string? AudioFile { get; init; }
}

/// <summary>When a media engine draws its frames on the GPU.</summary>
public enum GpuFrameUse
{
    /// <summary>Never: frames come as pixels from the software renderer and are uploaded.</summary>
    Never,
    /// <summary>
    /// Where the GL driver draws on a graphics card; a driver that rasterises on the CPU (llvmpipe) draws the video
    /// slower than the software renderer's frames upload, so there frames come as pixels.
    /// </summary>
    OnHardware,
    /// <summary>Whenever the window's GL context allows it (benchmarks and tests of that path).</summary>
    Always,
}
