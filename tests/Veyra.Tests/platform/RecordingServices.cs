using Veyra.Platform;

namespace Veyra.Tests.Platform;

/// <summary>Keeps every report form; each upload ends at once with the configured error (null = accepted).</summary>
public sealed class RecordingReportUploader : IReportUploader
{
    public readonly List<(string Url, ReportForm Form)> Posts = new();
    public string? Error;

    public UploadOperation Post(string url, ReportForm form)
    {
        Posts.Add((url, form));
        var op = new UploadOperation();
        op.Complete(Error);
        return op;
    }
}

/// <summary>Keeps the user id and every custom event.</summary>
public sealed class RecordingEngineAnalytics : IEngineAnalytics
{
    public string? UserId;
    public readonly List<(string Name, IReadOnlyDictionary<string, object?> Parameters)> Events = new();

    public void SetUserId(string userId) => UserId = userId;

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters) => Events.Add((eventName, parameters));
}

/// <summary>A game backend whose login the test completes by hand; keeps every written event.</summary>
public sealed class RecordingGameBackend : IGameBackendClient
{
    public readonly List<string> Logins = new();
    public readonly List<(string Name, IReadOnlyDictionary<string, object?> Body)> Events = new();
    public Action<string>? PendingSuccess;
    public Action<GameBackendError>? PendingFailure;
    public Exception? ThrowOnWrite;

    public bool IsLoggedIn { get; set; }
    public string TitleId { get; set; } = "";

    public void LoginWithCustomId(string customId, bool createAccount, Action<string> onSuccess, Action<GameBackendError> onFailure)
    {
        Logins.Add($"{TitleId}/{customId}/{createAccount}");
        PendingSuccess = onSuccess;
        PendingFailure = onFailure;
    }

    public void CompleteLogin()
    {
        IsLoggedIn = true;
        PendingSuccess!("player");
    }

    public void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object?> body, Action<GameBackendError> onFailure)
    {
        if (ThrowOnWrite is { } e) throw e;
        Events.Add((eventName, body));
    }
}

/// <summary>A screen picture of a few fixed bytes; counts the captures.</summary>
public sealed class FixedScreenCapture : IScreenCapture
{
    public static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9];
    public int Captures;

    public byte[]? CaptureJpeg()
    {
        Captures++;
        return Jpeg;
    }
}
