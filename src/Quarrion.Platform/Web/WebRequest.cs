namespace Quarrion.Platform.Web;

/// <summary>
/// One GET under way. It completes on a worker thread; a routine waits for <see cref="Task"/> and reads the result
/// on the main thread when it resumes, so the game never sees a half-applied answer.
/// </summary>
public sealed class WebRequest
{
    private readonly Task<WebResponse> _task;

    internal WebRequest(Uri url, Task<WebResponse> task)
    {
        Url = url;
        _task = task;
    }

    public Uri Url { get; }

    /// <summary>Completes when the request has ended, whichever way; it never faults.</summary>
    public Task Task => _task;

    public bool IsDone => _task.IsCompleted;

    public WebResult Result => IsDone ? _task.Result.Result : WebResult.InProgress;

    public int StatusCode => IsDone ? _task.Result.StatusCode : 0;

    /// <summary>The body, on success.</summary>
    public string? Text => IsDone ? _task.Result.Text : null;

    /// <summary>Why it failed, for the log.</summary>
    public string? Error => IsDone ? _task.Result.Error : null;
}

internal sealed record WebResponse(WebResult Result, int StatusCode, string? Text, string? Error);
