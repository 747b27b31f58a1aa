using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Session.Startup;

/// <summary>
/// Turns one launch text (a "dozadoz://" URI, a web address or a local path) into an <see cref="Argument"/>.
/// </summary>
public static class ArgumentParser
{
    /// <summary>The app's own URI scheme with its separator.</summary>
    public const string customURIPrefix = "dozadoz://";

    /// <summary>Characters trimmed from both ends of an address by <see cref="NormalizeUrl"/>.</summary>
    public static readonly char[] specialChars = [':', ';', '%', '^', '@', '=', '/', '\\', ',', '&'];

    /// <summary>Parses the text; anything that is not a custom URI, an address or an existing file gives Unknown.</summary>
    public static Argument ParseArgumentString(string? argumentString)
    {
        argumentString ??= "";
        Log.Info("Try to parse argument: " + UrlMask.Apply(argumentString));
        var arg = Argument.CreateDefault();
        if (argumentString.Length == 0) return arg;
        if (IsCustomURI(argumentString))
        {
            Log.Info("Parse as CustomURI");
            ParseURIWithParameters(argumentString, customURIPrefix, ref arg);
            FillTypeByParameter(ref arg);
        }
        else if (IsUrl(argumentString))
        {
            Log.Info("Parse as Url");
            arg.argumentType = Argument.Type.URIVideo;
            arg.url = argumentString;
        }
        else if (IsLocalFile(argumentString))
        {
            Log.Info("Parse as LocalFile");
            arg.argumentType = Argument.Type.LocalVideo;
            arg.url = argumentString;
        }
        else
        {
            Log.Info("Incorrect parameters");
        }
        return arg;
    }

    /// <summary>Whether the text begins with "dozadoz://" (case-sensitive).</summary>
    public static bool IsCustomURI(string data) => data.StartsWith(customURIPrefix, StringComparison.Ordinal);

    /// <summary>Fills the argument's parameters from "key=value" pairs joined by '&amp;', and its url from "url".</summary>
    /// <remarks>Only pairs of exactly two parts count; values are percent-unescaped, keys are not. A repeated key keeps its last value.</remarks>
    public static void ParseURIWithParameters(string data, string prefix, ref Argument arg)
    {
        var body = data.Length > prefix.Length ? data[prefix.Length..] : "";
        foreach (var piece in body.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length != 2) continue;
            arg.parameters[parts[0]] = Uri.UnescapeDataString(parts[1]);
        }
        if (arg.parameters.TryGetValue("url", out var url)) arg.url = url;
    }

    /// <summary>Sets the type from the "type" parameter: "video", "site" or "live", anything else Unknown.</summary>
    public static void FillTypeByParameter(ref Argument arg)
    {
        arg.argumentType = arg.parameters.TryGetValue("type", out var type) ? type switch
        {
            "video" => Argument.Type.CustomURIVideo,
            "site" => Argument.Type.CustomURISite,
            "live" => Argument.Type.Live,
            _ => Argument.Type.Unknown,
        } : Argument.Type.Unknown;
    }

    /// <summary>
    /// Whether a launch text is a web address: it begins with "http:" or "https:" in any letter case. The form after
    /// the scheme is not checked here; the player refuses an address it cannot open.
    /// </summary>
    public static bool IsUrl(string data) =>
        data.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || data.StartsWith("https:", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a file exists at the path.</summary>
    public static bool IsLocalFile(string data)
    {
        try { return File.Exists(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>"https://" followed by the address without special characters at either end.</summary>
    public static string NormalizeUrl(string url) => $"https://{url.Trim(specialChars)}";
}
