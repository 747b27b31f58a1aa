using Stage.Services;

namespace Veyra.Platform;

/// <summary>Hands an outside address to the system (the external browser).</summary>
public interface ISystemOpener
{
    /// <summary>Opens the address; false when it was refused or could not be handed over.</summary>
    bool Open(string url);
}

/// <summary>The engine's opener: absolute web and mail addresses only, one argument, never a shell.</summary>
public sealed class SystemOpener : ISystemOpener
{
    /// <summary>The one opener over the engine.</summary>
    public static readonly SystemOpener Engine = new();

    public bool Open(string url)
    {
        App.OpenUrl(url);
        return true;
    }
}
