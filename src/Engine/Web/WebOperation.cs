namespace Engine.Web;

/// <summary>What <see cref="WebRequest.Send"/> hands back for stepwise tasks to wait on.</summary>
public sealed class WebOperation : IAsyncOperation
{
    internal WebOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
    public float Progress => Request.DownloadProgress;
}
