using System.Reflection;

namespace Veyra.Session.Startup;

/// <summary>What a build records about itself for the version texts.</summary>
public sealed class BuildInfo
{
    /// <summary>The source branch reference.</summary>
    public string branch = "";
    /// <summary>The short commit id.</summary>
    public string commit = "";
    /// <summary>The store the build is made for.</summary>
    public string store = "";
    /// <summary>The build time, hours:minutes-day/month/year.</summary>
    public string timestamp = "";
}

/// <summary>The build record of this program and the version text made from it.</summary>
public static class VeyraBuildInfo
{
    /// <summary>This build's record: commit from the build's source revision when it was given, the desktop store, the build time.</summary>
    public static readonly BuildInfo data = Read();

    /// <summary>"v {version} : {branch} : {commit} : {store} : {timestamp}".</summary>
    public static string VersionText(string appVersion) =>
        string.Format("v {0} : {1} : {2} : {3} : {4}", appVersion, data.branch, data.commit, data.store, data.timestamp);

    private static BuildInfo Read()
    {
        var assembly = typeof(VeyraBuildInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = informational.IndexOf('+');
        var commit = plus >= 0 ? informational[(plus + 1)..] : "";
        var built = File.Exists(assembly.Location) ? File.GetLastWriteTime(assembly.Location) : DateTime.Now;
        return new BuildInfo
        {
            branch = "",
            commit = commit.Length > 7 ? commit[..7] : commit,
            store = "desktop",
            timestamp = built.ToString("HH:mm-dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture),
        };
    }
}
