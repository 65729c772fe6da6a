/*
 * Turns the picker's JSON texts into two plain strings for a subclass to handle. Both values are
 * read before the handler is called, so a missing key ends in the logged error of the shared
 * reader and the handler never sees half an answer.
 */
using Engine;

namespace Utils;

/// <summary>Receives the plugin's photo picker answers; no subclass exists in the client.</summary>
public abstract class PhotoPickHander : Behaviour
{
    public abstract void onSuccessObject(string result, string filePath);
    public abstract void onFailureObject(string error, string msg);

    public void onSuccess(string msg) =>
        NativeMessageJson.Receive(nameof(onSuccess), msg, root =>
        {
            string result = subString(NativeMessageJson.Raw(root, "result"));
            // Raw JSON text keeps its quotes and escapes: "\/sdcard\/a.png" becomes /sdcard/a.png
            // once backslashes and quotes are removed.
            string filePath = subStringSlash(NativeMessageJson.Raw(root, "filePath"));
            Zentrova_AsyncHttpResponseListner.Guard(nameof(onSuccess), () => onSuccessObject(result, filePath));
        });

    public void onFailure(string msg) =>
        NativeMessageJson.Receive(nameof(onFailure), msg, root =>
        {
            string error = subString(NativeMessageJson.Raw(root, "error"));
            string text = subString(NativeMessageJson.Raw(root, "msg"));
            Zentrova_AsyncHttpResponseListner.Guard(nameof(onFailure), () => onFailureObject(error, text));
        });

    private static string subString(string text) => NativeMessageJson.subString(text);

    private static string subStringSlash(string text) => NativeMessageJson.subStringSlash(text);
}
