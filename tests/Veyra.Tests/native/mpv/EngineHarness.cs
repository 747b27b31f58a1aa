using System.Collections.Concurrent;
using System.Diagnostics;
using Veyra.Core.Util;
using Veyra.Native.Mpv;
using Veyra.Playback.Facade;
using Veyra.Ports.Media;

namespace Veyra.Tests.Native.Mpv;

/// <summary>A media engine driven the way the main thread drives it: pumped in a loop, events recorded.</summary>
internal sealed class EngineHarness : IDisposable
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(15);

    public EngineHarness(MediaEngineOptions? options = null)
    {
        options ??= new MediaEngineOptions { AudioOutput = "null" };
        options = options with { Warning = Warnings.Enqueue, AddressFilter = options.AddressFilter ?? MediaAddress.ToEngineAddress,
            LogMask = UrlMask.Apply };
        Engine = MediaEngine.TryCreate(options, out string? failure) ?? throw new InvalidOperationException(failure);
        Engine.EventRaised += Events.Add;
    }

    public MediaEngine Engine { get; }

    public List<MediaEvent> Events { get; } = [];

    public ConcurrentQueue<string> Warnings { get; } = new();

    /// <summary>Pumps until the condition holds; false when it never did within the patience of a slow machine.</summary>
    public bool PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            Engine.Pump();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Pumps until an event of the type (or an Error) was raised, after the first <paramref name="after"/> events; returns it.</summary>
    public MediaEvent WaitFor(MediaEventType type, int after = 0)
    {
        int seen = after;
        MediaEvent? found = null;
        PumpUntil(() =>
        {
            for (; seen < Events.Count; seen++)
                if (Events[seen].Type == type || Events[seen].Type == MediaEventType.Error)
                {
                    found = Events[seen];
                    return true;
                }
            return false;
        });
        return found ?? throw new TimeoutException($"no {type} event; saw {string.Join(", ", Events)}; warnings: {string.Join(" | ", Warnings)}");
    }

    /// <summary>Opens a file and waits for its first frame.</summary>
    public void OpenAndWaitFirstFrame(string path, bool autoPlay = false)
    {
        Assert.True(Engine.Open(path, autoPlay));
        var e = WaitFor(MediaEventType.FirstFrameReady);
        Assert.Equal(MediaEventType.FirstFrameReady, e.Type);
    }

    /// <summary>The frame number of the newest frame, once the shown number settles on the expected one.</summary>
    public int ShownFrameNumber(int expected)
    {
        int shown = -1;
        PumpUntil(() =>
        {
            var pixels = Engine.CopyCurrentFrame(out int w, out int h);
            if (pixels != null) shown = MediaFixtures_ReadFrame(pixels, w, h);
            return shown == expected && !Engine.IsSeeking;
        });
        return shown;
    }

    private static int MediaFixtures_ReadFrame(byte[] pixels, int w, int h) =>
        MediaFixtures.ReadFrameNumber(pixels, w, h, w * 4);

    public void Dispose()
    {
        Engine.Dispose();
        Engine.Closed.Wait(patience);
    }
}
