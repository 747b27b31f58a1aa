namespace Veyra.Session.Startup;

/// <summary>A parsed launch argument: what the text is, the address or path to open, and a custom URI's parameters.</summary>
public struct Argument
{
    /// <summary>What kind of text was parsed.</summary>
    public enum Type
    {
        CustomURISite = 0,
        CustomURIVideo = 1,
        URIVideo = 2,
        LocalVideo = 3,
        Unknown = 4,
        Live = 5,
    }

    /// <summary>What the text is.</summary>
    public Type argumentType;

    /// <summary>The address or path to open; the empty text when none.</summary>
    public string url;

    /// <summary>The custom URI's parameters; empty for the other kinds.</summary>
    public Dictionary<string, string> parameters;

    /// <summary>An argument of type Unknown with no address and a new empty parameter map.</summary>
    public static Argument CreateDefault() => new()
    {
        argumentType = Type.Unknown,
        url = "",
        parameters = new Dictionary<string, string>(StringComparer.Ordinal),
    };
}
