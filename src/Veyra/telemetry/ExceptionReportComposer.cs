using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.Core.Util;

namespace Veyra.Telemetry;

/// <summary>Who the current session is, for reports.</summary>
public interface ISessionIdentity
{
    /// <summary>The session id.</summary>
    string SessionId { get; }

    /// <summary>The user id.</summary>
    string? GetUserId();
}

/// <summary>Fills a report from the system information and the current session.</summary>
public static class ExceptionReportComposer
{
    /// <summary>The current world's session, or null before one exists (the session registers itself as a service).</summary>
    private static ISessionIdentity? CurrentSession => World.Current?.FindService<ISessionIdentity>();

    /// <summary>A report of the title and stack (credentials in addresses masked) with the machine's facts.</summary>
    public static ExceptionReport ComposeReport(string title, string callstack)
    {
        var report = new ExceptionReport
        {
            title = UrlMask.Apply(title),
            callstack = UrlMask.Apply(callstack),
            deviceInfo = string.Format("Device: {0} | {1}", SystemInfo.DeviceModel, SystemInfo.DeviceName),
            operatingSystem = string.Format("Operating system: {0} | {1}", SystemInfo.OperatingSystemFamily, SystemInfo.OperatingSystem),
            graphicsInfo = string.Format("Graphics info\n Name: {0} | Vendor: {1} | Memory: {2}",
                SystemInfo.GraphicsDeviceName, SystemInfo.GraphicsDeviceVendor, SystemInfo.GraphicsMemoryMb),
            processorInfo = string.Format("Processor info\n Type: {0} | Frequency: {1} | Count: {2}",
                SystemInfo.ProcessorType, SystemInfo.ProcessorFrequencyMhz, SystemInfo.ProcessorCount),
            appInfo = string.Format("Product: {0} | Version: {1} | Build GUID: {2} | Scene: {3}",
                App.ProductName, App.Version, App.BuildGuid, Scenes.Active.Name),
        };
        if (CurrentSession is { } session)
        {
            report.sessionId = session.SessionId;
            report.userId = session.GetUserId();
        }
        return report;
    }
}
