namespace Veyra.Session.Startup;

/// <summary>
/// The one place that decides whether a launch hands its argument to the instance already running with its data
/// folder (the desktop's single instance per data folder), and what it says about the outcome. The program asks it
/// before a window or a scene is made, so a hand-over costs only the start of the process.
/// </summary>
public static class LaunchHandOver
{
    /// <summary>The launch argument as the app routes it: the command line's argument without its trailing slashes.</summary>
    public static string ArgumentOf(string? commandLineArgument) => AppController.CleanArguments([commandLineArgument ?? ""])[0];

    /// <summary>
    /// Offers the argument to the folder's running instance when there may be one (another process holds the folder's
    /// lock) and the argument is not empty; true when that instance confirmed it, and this launch ends. Blocking.
    /// </summary>
    public static bool TryHandOver(string folder, string argument, bool heldElsewhere, Action<string> info, Action<string> warning)
    {
        if (argument.Length == 0 || !heldElsewhere) return false;
        var result = DataFolderInstance.HandOver(folder, argument, TCPArgumentsClient.ConfirmTimeout);
        if (result.Port != 0)
        {
            info($"Argument handed over to the instance on port {result.Port}");
            return true;
        }
        if (result.Unconfirmed.Count > 0)
            warning($"The argument was not handed over: no confirmation from port {string.Join(", ", result.Unconfirmed)}; " +
                "this instance opens it itself");
        return false;
    }
}
