namespace Veyra.Ports.Files;

/// <summary>This process's hold of a data folder's lock: while it is held, this process is the folder's running instance.</summary>
public interface IInstanceLock : IDisposable
{
    /// <summary>The lock file.</summary>
    string Path { get; }

    /// <summary>Names the port of this instance's hand-over listener in the lock file.</summary>
    void Announce(int port);
}
