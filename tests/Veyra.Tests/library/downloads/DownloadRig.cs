using System.Security.Cryptography;
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.Library;
using Veyra.Ports.Files;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Tests.Library.Downloads;

/// <summary>A world with the download manager in it and a ranged file server of one file (with an entity tag, as most servers send).</summary>
public sealed class DownloadRig : IDisposable
{
    /// <summary>20 MiB and 123 bytes: two whole parts and a short third.</summary>
    public const int ThreeParts = 2 * NewDownloadController.downloadBlockSize + 4 * 1024 * 1024 + 123;

    public readonly World World;
    public readonly NewDownloadController Manager;
    public readonly RangedFileServer Server;
    public readonly byte[] Content;
    public int Changes;

    readonly bool ownsServer;

    /// <param name="dataPath">The data folder (a fresh one when null): the same one again is the app started again.</param>
    /// <param name="server">A server that outlives the rig (serving <paramref name="size"/> bytes made as here); the rig's own when null.</param>
    /// <param name="etag">The entity tag the rig's own server sends; none when null.</param>
    public DownloadRig(int size = ThreeParts, string? disposition = "attachment; filename=\"clip.mp4\"", float maxDelta = 1f / 3f, string? dataPath = null,
        RangedFileServer? server = null, string? etag = "\"v1\"")
    {
        World = TestWorld.Create(new WorldOptions { MaxDelta = maxDelta, DataPath = dataPath });
        Content = Bytes(size, seed: size);
        ownsServer = server == null;
        Server = server ?? new RangedFileServer(Content, disposition);
        if (ownsServer)
            Server.Change(Content, etag);
        Manager = new SceneObject("Downloads").Add<NewDownloadController>();
        Manager.OnDownloadChanged += () => Changes++;
    }

    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public string Folder => App.PersistentDataPath;

    public string PathOf(string name) => Path.Combine(Folder, name);

    public Info Start(string? url = null)
    {
        Manager.DownloadFile(url ?? Server.Url());
        return Manager.downloadsList[^1];
    }

    public bool Until(Func<bool> condition, double seconds = 60) => World.StepUntil(condition, seconds);

    public void Finish(Info info) => Assert.True(Until(() => info.CurrentStatus is Info.Status.Done or Info.Status.Failed && info.RunningTask == null), $"still {info.CurrentStatus}");

    /// <summary>Frames of the given length until the condition holds, with real time between them for the sockets.</summary>
    public bool Frames(float dt, int count, Func<bool>? until = null)
    {
        for (int i = 0; i < count; i++)
        {
            if (until?.Invoke() == true) return true;
            World.Step(dt);
            Thread.Sleep(2);
        }
        return until?.Invoke() ?? true;
    }

    /// <summary>Frames of no length until the condition holds: the sockets get real time, the frame clock none.</summary>
    public bool Still(Func<bool> condition, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return condition();
            World.Step(0f);
            Thread.Sleep(2);
        }
        return true;
    }

    public static string Sha(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    public void AssertServedFile(string name)
    {
        string path = PathOf(name);
        Assert.True(File.Exists(path), $"{name} is missing; the folder holds {string.Join(", ", Directory.GetFiles(Folder).Select(Path.GetFileName))}");
        Assert.Equal(Sha(Content), Sha(File.ReadAllBytes(path)));
        Assert.False(File.Exists(path + Info.downloadFileExtension));
    }

    public void Dispose()
    {
        if (ownsServer)
            Server.Dispose();
        World.Dispose();
    }
}

/// <summary>Appends through the managed stream, but the append numbered <see cref="FailingCall"/> writes half its bytes and then meets a full disk.</summary>
public sealed class DiskFullWriter : IAppendWriter
{
    public int FailingCall = 2;
    public int Calls;

    public void Append(string path, byte[] data, int count)
    {
        if (Interlocked.Increment(ref Calls) != FailingCall)
        {
            using var whole = new FileStream(path, FileMode.Append);
            whole.Write(data, 0, count);
            return;
        }
        using (var half = new FileStream(path, FileMode.Append))
            half.Write(data, 0, count / 2);
        // The exception a real full disk gives.
        using var full = new FileStream("/dev/full", FileMode.Append, FileAccess.Write);
        full.Write(data, 0, count);
        full.Flush();
    }
}
