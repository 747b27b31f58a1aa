using System.Net;
using System.Text.Json;
using Stage.Core;
using Stage.Hosting;

namespace Veyra.Platform;

/// <summary>
/// The base addresses of the hosted services, read from "services.json" in the persistent data folder.
/// Every address is empty by default, which keeps its feature off; the public video site's default to its own hosts. A set address must be https; plain http
/// is taken only for a loopback host (test servers).
/// </summary>
public sealed class HostedServiceSettings
{
    /// <summary>The file name in the persistent data folder.</summary>
    public const string FileName = "services.json";

    /// <summary>The product's web API; error and log reports go to its "log" path.</summary>
    public Uri? WebApi { get; init; }

    /// <summary>The engine analytics service.</summary>
    public Uri? EngineAnalytics { get; init; }

    /// <summary>The game backend.</summary>
    public Uri? GameBackend { get; init; }

    /// <summary>The app's identifier at the game backend.</summary>
    public string GameBackendTitleId { get; init; } = "";

    /// <summary>The public video site's pages and video-info service; its own host over https unless set.</summary>
    public Uri VideoSite { get; init; } = DefaultVideoSite;

    /// <summary>The public video site's short-link host.</summary>
    public Uri VideoSiteShortLinks { get; init; } = DefaultVideoSiteShortLinks;

    /// <summary>The video site's own addresses.</summary>
    public static readonly Uri DefaultVideoSite = new("https://www.youtube.com/");

    /// <summary>The video site's own short-link address.</summary>
    public static readonly Uri DefaultVideoSiteShortLinks = new("https://youtu.be/");

    /// <summary>The page the browser opens when nothing else was asked for; none when empty.</summary>
    public Uri? StartPage { get; init; }

    /// <summary>The host keys on which the ad placement may show although the page uses the site web API (lower case); none by default.</summary>
    public IReadOnlyList<string> AdPlacementHosts { get; init; } = [];

    /// <summary>The address reports are posted to, or empty when the web API is off.</summary>
    public string ReportUrl => WebApi is null ? "" : new Uri(WebApi, "log").ToString();

    /// <summary>Reads the settings file of the folder; a missing file is all off, a broken one is all off with a warning.</summary>
    public static HostedServiceSettings Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return new HostedServiceSettings();
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            using var document = JsonDocument.Parse(File.ReadAllText(path), options);
            var root = document.RootElement;
            string Text(string key) =>
                root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                    ? v.GetString() ?? ""
                    : "";
            return new HostedServiceSettings
            {
                WebApi = CheckAddress("webApi", Text("webApi")),
                EngineAnalytics = CheckAddress("engineAnalytics", Text("engineAnalytics")),
                GameBackend = CheckAddress("gameBackend", Text("gameBackend")),
                GameBackendTitleId = Text("gameBackendTitleId"),
                VideoSite = CheckAddress("videoSite", Text("videoSite")) ?? DefaultVideoSite,
                VideoSiteShortLinks = CheckAddress("videoSiteShortLinks", Text("videoSiteShortLinks")) ?? DefaultVideoSiteShortLinks,
                StartPage = CheckPage("startPage", Text("startPage")),
                AdPlacementHosts = Texts(root, "adPlacementHosts"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Hosted services: {path} is not readable ({e.Message}); all of them stay off");
            return new HostedServiceSettings();
        }
    }

    // The strings of an array setting, lower-cased; anything else in it is skipped.
    private static string[] Texts(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!.Trim().ToLowerInvariant())
                .Where(t => t.Length > 0).ToArray()
            : [];

    /// <summary>The address when it may be used: null for an empty one, and null with a warning for a bad or insecure one.</summary>
    public static Uri? CheckAddress(string name, string? address) => CheckPage(name, address) is { } uri ? WithTrailingSlash(uri) : null;

    /// <summary>A page address as given (no slash added), under the same rule as the base addresses; null when off.</summary>
    public static Uri? CheckPage(string name, string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            Log.Warning($"Hosted services: {name} \"{address}\" is not an address; it stays off");
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return uri;
        Log.Warning($"Hosted services: {name} must be an https address (plain http only to a loopback host); it stays off");
        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    // So that relative paths ("log", "events") land below the base instead of replacing its last segment.
    private static Uri WithTrailingSlash(Uri uri) =>
        uri.AbsolutePath.EndsWith('/') ? uri : new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri;
}

/// <summary>The hosted services of the current world: their settings and the clients the app calls.</summary>
public sealed class HostedServices
{
    /// <summary>Services made from settings (the desktop clients).</summary>
    public HostedServices(HostedServiceSettings settings)
    {
        Settings = settings;
        EngineAnalytics = new DesktopEngineAnalytics(settings.EngineAnalytics);
        GameBackend = new DesktopGameBackendClient(settings.GameBackend);
        Reports = new DesktopReportUploader();
    }

    /// <summary>The addresses in use.</summary>
    public HostedServiceSettings Settings { get; init; }

    /// <summary>The engine analytics client.</summary>
    public IEngineAnalytics EngineAnalytics { get; init; }

    /// <summary>The game backend client.</summary>
    public IGameBackendClient GameBackend { get; init; }

    /// <summary>Where reports are uploaded.</summary>
    public IReportUploader Reports { get; init; }

    private static readonly Lock gate = new();

    /// <summary>The services of the current world, made from its settings file on first use.</summary>
    public static HostedServices Current
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is running on this thread");
            lock (gate)
            {
                if (world.FindService<HostedServices>() is { } found) return found;
                var made = new HostedServices(HostedServiceSettings.Load(world.DataPath));
                world.SetService(made);
                return made;
            }
        }
    }
}
