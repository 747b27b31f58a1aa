using Stage.Net;
using Stage.Services;

namespace Stage.Hosting;

// The world's application services: preferences, the HTTP client and the application facts.
// Each is made on first use and hooked into the frame order then.
public sealed partial class World
{
    private readonly Lock servicesGate = new();
    private PrefsStore? prefsStore;
    // Disposed with the world's services, where the getter puts it.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "disposed as a service of the world")]
    private HttpService? http;
    private AppInfo? appInfo;

    /// <summary>The preference file "prefs.json" in the data folder; saved on pause, quit and dispose.</summary>
    internal PrefsStore PrefsStore
    {
        get
        {
            lock (servicesGate)
            {
                if (prefsStore is not null) return prefsStore;
                var store = new PrefsStore(Path.Combine(DataPath, "prefs.json"));
                OnPause(paused => { if (paused) store.Save(); });
                OnQuitting(store.Save);
                OnDisposing(store.Save);
                return prefsStore = store;
            }
        }
    }

    /// <summary>The one HTTP client of this world; finished requests become done at step 3 of the frame.</summary>
    internal HttpService Http
    {
        get
        {
            lock (servicesGate)
            {
                if (http is not null) return http;
                ObjectDisposedException.ThrowIf(disposed, this);
                var service = new HttpService(Options.Http);
                OnNetwork(service.DeliverCompleted);
                SetService(service);   // disposed with the world, which aborts requests still in flight
                return http = service;
            }
        }
    }

    /// <summary>Folders, product name, version and build id of the running application.</summary>
    internal AppInfo AppInfo
    {
        get
        {
            lock (servicesGate)
                return appInfo ??= new AppInfo(DataPath, CachePath, Options.ProductName, Options.Version);
        }
    }
}
