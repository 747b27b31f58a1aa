namespace Veyra.Session.Startup;

/// <summary>Where the <see cref="LaunchRouter"/> sends what a launch argument names; the session answers them.</summary>
public interface ILaunchRoutes
{
    /// <summary>True once the session has started: before, the library and the rooms are not there yet.</summary>
    bool IsSessionStarted { get; }

    /// <summary>Loads the colour theme the argument names, if any.</summary>
    void LoadCustomTheme(Argument arg);

    /// <summary>An app address of a site.</summary>
    void OpenThirdpartySite(Argument arg);

    /// <summary>An app address of a video.</summary>
    void PlayThirdpartyVideoByArgument(Argument arg);

    /// <summary>A web address.</summary>
    void PlayGlobaVideoByArgument(string url);

    /// <summary>A file on this computer.</summary>
    void PlayLocalVideoByArgument(string url);

    /// <summary>An argument that names no file and no address: the empty room and the failure dialog.</summary>
    void ShowArgumentNamesNothing();
}
