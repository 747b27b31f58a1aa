using System.Collections;
using System.Text.Json;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Sources;

/// <summary>Fetches a video record as a pending result.</summary>
public class VideoInfoLoader : Behaviour
{
    /// <summary>The record at the address; a failed request or a text that is no record fails the task.</summary>
    public Task<VeyraVideo> Load(string url)
    {
        var result = new TaskCompletionSource<VeyraVideo>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Object.ActiveInHierarchy) result.SetException(new InvalidOperationException("The loader is inactive"));
        else StartRoutine(Fetch(url, result));
        return result.Task;
    }

    static IEnumerator Fetch(string url, TaskCompletionSource<VeyraVideo> result)
    {
        using var request = WWWHelper.CreateRequest(url, null, WWWHelper.RecordBytes);
        if (request == null)
        {
            result.SetException(new InvalidOperationException("Not a web address: " + UrlMask.Apply(url)));
            yield break;
        }
        yield return request.Send();
        if (request.Error != null)
        {
            result.SetException(new InvalidOperationException(request.Error));
            yield break;
        }
        try { result.SetResult(VeyraAPIHelper.ReadRecord(request.Text)); }
        catch (JsonException e) { result.SetException(e); }
    }
}
