using System.Collections.Concurrent;
using Engine.Web;

namespace Engine.Testing;

/// <summary>
/// Answers web requests from a table, without sockets. A URL ending in "*" matches by prefix; the method "*" matches any.
/// An unmatched request fails as a connection error naming the method and URL.
/// </summary>
public sealed class ScriptedWebTransport : IWebTransport
{
    private readonly List<Route> _routes = [];
    private readonly ConcurrentQueue<WebRequestData> _requests = new();

    public IReadOnlyList<WebRequestData> Requests => _requests.ToArray();

    public void Answer(string method, string url, Func<WebRequestData, WebResponse> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Add(new Route(method, url, (r, _, _) => Task.FromResult(answer(r))));
    }

    public void Answer(string method, string url, WebResponse response) => Answer(method, url, _ => response);

    /// <summary>A GET answered with a UTF-8 text body and the given status.</summary>
    public void AnswerText(string url, string text, long status = 200) =>
        Answer("GET", url, WebResponse.FromStatus(status, System.Text.Encoding.UTF8.GetBytes(text)));

    public void Fail(string method, string url, string error) => Answer(method, url, WebResponse.ConnectionFailed(error));

    /// <summary>Requests to this route stay running until the test releases them.</summary>
    public ScriptedHold Hold(string method, string url)
    {
        var hold = new ScriptedHold();
        Add(new Route(method, url, hold.WaitAsync));
        return hold;
    }

    public Task<WebResponse> SendAsync(WebRequestData request, IProgress<WebProgress>? progress, CancellationToken cancellationToken)
    {
        _requests.Enqueue(request);
        Route? route;
        lock (_routes) route = _routes.LastOrDefault(r => r.Matches(request));
        if (route is null)
            return Task.FromResult(WebResponse.ConnectionFailed($"no scripted answer for {request.Method} {request.Url.AbsoluteUri}"));
        return route.Respond(request, progress, cancellationToken);
    }

    private void Add(Route route)
    {
        lock (_routes) _routes.Add(route);
    }

    private sealed record Route(string Method, string Url, Func<WebRequestData, IProgress<WebProgress>?, CancellationToken, Task<WebResponse>> Respond)
    {
        public bool Matches(WebRequestData request)
        {
            if (Method != "*" && !Method.Equals(request.Method, StringComparison.OrdinalIgnoreCase)) return false;
            string url = request.Url.OriginalString;
            return Url.EndsWith('*') ? url.StartsWith(Url[..^1], StringComparison.Ordinal) : url == Url;
        }
    }
}

/// <summary>A scripted answer the test gives later; progress can be reported while it is held.</summary>
public sealed class ScriptedHold
{
    private readonly TaskCompletionSource<WebResponse> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile IProgress<WebProgress>? _progress;
    private readonly ManualResetEventSlim _reached = new(false);

    /// <summary>True once a request reached the hold.</summary>
    public bool Reached => _reached.IsSet;

    public bool WaitUntilReached(TimeSpan timeout) => _reached.Wait(timeout);

    public void ReportProgress(WebProgress progress) => _progress?.Report(progress);

    public void Release(WebResponse response) => _answer.TrySetResult(response);

    internal async Task<WebResponse> WaitAsync(WebRequestData request, IProgress<WebProgress>? progress, CancellationToken cancellationToken)
    {
        _progress = progress;
        _reached.Set();
        return await _answer.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
    }
}
