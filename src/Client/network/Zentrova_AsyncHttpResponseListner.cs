/*
 * Turns the plugin's text messages into typed calls that a subclass implements. Receivers whose
 * message has content pass it to NativeMessageJson.Receive, read their fields from the root it
 * supplies and call the matching abstract method; start, finish and retry ignore their text. The
 * abstract calls all go through Guard, so an exception in a subclass is logged and does not travel
 * back to the caller.
 */
using Engine;

namespace Utils;

/// <summary>
/// Receives the Android plugin's transfer messages (called by name on this object, one text each) and hands them
/// on as typed handlers. The object must keep its name until the transfer's onFinish.
/// </summary>
public abstract class Zentrova_AsyncHttpResponseListner : Behaviour
{
    public abstract void onStartAbstract();
    public abstract void onProgressAbstract(long currentSize, long totalSize);
    public abstract void onSuccessAbstract(string statusCode, string filePath, string msg);
    public abstract void onFailureAbstract(string statusCode, string msg);
    public abstract void onFinishAbstract();
    public abstract void onRetryAbstract();

    public void onStart(string msg) => Guard(nameof(onStart), onStartAbstract);

    public void onProgress(string msg) =>
        NativeMessageJson.Receive(nameof(onProgress), msg, root =>
        {
            // Both sizes are read before Guard is entered, so an exception while reading them is
            // not logged as a failed handler.
            long current = NativeMessageJson.Size(root, "currentSize");
            long total = NativeMessageJson.Size(root, "totalSize");
            Guard(nameof(onProgress), () => onProgressAbstract(current, total));
        });

    public void onSuccess(string msg)
    {
        EngineLog.Information("onSuccess( msg: " + msg + ")");
        NativeMessageJson.Receive(nameof(onSuccess), msg, root =>
        {
            string statusCode = subString(NativeMessageJson.Raw(root, "statusCode"));
            // Only the path goes through subStringSlash; the status code and the message use
            // subString.
            string filePath = subStringSlash(NativeMessageJson.Raw(root, "filePath"));
            string text = subString(NativeMessageJson.Raw(root, "msg"));
            Guard(nameof(onSuccess), () => onSuccessAbstract(statusCode, filePath, text));
        });
    }

    /// <summary>
    /// The status code stays text here as in onSuccess, so a subclass that needs a number must
    /// parse it.
    /// </summary>
    public void onFailure(string msg) =>
        NativeMessageJson.Receive(nameof(onFailure), msg, root =>
        {
            string statusCode = subString(NativeMessageJson.Raw(root, "statusCode"));
            string text = subString(NativeMessageJson.Raw(root, "msg"));
            Guard(nameof(onFailure), () => onFailureAbstract(statusCode, text));
        });

    public void onFinish(string msg) => Guard(nameof(onFinish), onFinishAbstract);

    public void onRetry(string msg) => Guard(nameof(onRetry), onRetryAbstract);

    private static string subString(string text) => NativeMessageJson.subString(text);

    private static string subStringSlash(string text) => NativeMessageJson.subStringSlash(text);

    // A handler that throws must not stop the plugin's later messages from being handled.
    internal static void Guard(string receiver, Action handler)
    {
        // Catches every exception type, since a subclass may throw anything; receiver only names
        // the message in the log.
        try { handler(); }
        catch (Exception e)
        {
            EngineLog.Error($"{receiver}: the handler failed.");
            EngineLog.Exception(e);
        }
    }
}
