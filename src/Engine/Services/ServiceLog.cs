namespace Stage;

/// <summary>The one place where the engine's services write their warnings and errors.</summary>
internal static class ServiceLog
{
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Console.Error.WriteLine("Warning: " + message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Console.Error.WriteLine("Error: " + message);
}
