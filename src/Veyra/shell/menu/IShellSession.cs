namespace Veyra.Shell.Menu;

/// <summary>What the menus ask of the session.</summary>
public interface IShellSession
{
    /// <summary>True once the headset session has started.</summary>
    bool vrMode { get; }

    /// <summary>Ends the show and opens the lobby on that screen (-1: its current one).</summary>
    void ExitToLobby(int screen);

    /// <summary>Asks first while downloads run, then ends the session and quits.</summary>
    void Quit();

    /// <summary>Opens the feedback page.</summary>
    void LeaveFeedback();
}
