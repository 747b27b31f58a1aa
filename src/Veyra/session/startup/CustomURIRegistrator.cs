using Stage.Core;

namespace Veyra.Session.Startup;

/// <summary>Registration of the app's URI scheme with the operating system.</summary>
/// <remarks>
/// Nothing registers the scheme on this desktop build: writing the user's desktop-entry and MIME settings
/// is left to packaging, so both calls report false, as on a headset.
/// </remarks>
public sealed class CustomURIRegistrator : Behaviour
{
    /// <summary>The application's path, set by whoever adds the component.</summary>
    public string appPath = "";

    /// <summary>Whether the scheme is registered for this application.</summary>
    public bool IsRegistered(string schemeName) => false;

    /// <summary>Registers the scheme for this application; true on success.</summary>
    public bool Register(string schemeName) => false;
}
