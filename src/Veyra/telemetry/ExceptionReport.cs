namespace Veyra.Telemetry;

/// <summary>One error or log report: who, what, on which machine, and optionally a picture of the screen.</summary>
public sealed class ExceptionReport
{
    private const string NoData = "no data";
    private static readonly string Rule = new('=', 48);

    /// <summary>The user id of the session.</summary>
    public string? userId = NoData;
    /// <summary>The session id.</summary>
    public string sessionId = NoData;
    /// <summary>The log message, or the manual report's title.</summary>
    public string title = NoData;
    /// <summary>The message's stack, or the manual report's description.</summary>
    public string callstack = NoData;
    /// <summary>"Device: model | name".</summary>
    public string deviceInfo = NoData;
    /// <summary>"Operating system: family | description".</summary>
    public string operatingSystem = NoData;
    /// <summary>Graphics device name, vendor and memory, on two lines.</summary>
    public string graphicsInfo = NoData;
    /// <summary>Processor type, frequency and count, on two lines.</summary>
    public string processorInfo = NoData;
    /// <summary>Product, version, build id and active scene.</summary>
    public string appInfo = NoData;
    /// <summary>JPEG of the screen, or null.</summary>
    public byte[]? screenshotRawData;

    /// <summary>The report as text: a rule, the title and the machine, a rule, then the stack.</summary>
    public override string ToString() => string.Join('\n',
        Rule, title, deviceInfo, operatingSystem, graphicsInfo, processorInfo, appInfo, Rule, callstack);
}
