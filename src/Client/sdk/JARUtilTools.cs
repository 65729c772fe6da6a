using Engine;
using Engine.Widgets;
using Utils;

namespace sdk;

// The bridge's calls: each goes to the plugin when there is one, else answers as the absent plugin does.
public sealed partial class JARUtilTools
{
    private readonly Dictionary<string, UtilTools.onPlayVideoComplete> _videosCallback = new(StringComparer.Ordinal);

    private static IJARUtilTools? Plugin => JARUtilBridge.Current;

    public int loadSound(string soundName) => Plugin?.loadSound(soundName) ?? 0;

    public long getAvailableMemoryKB() => Plugin?.getAvailableMemoryKB() ?? 0;

    public void PlaySound(int soundId, float volume)
    {
        LogSys.Log("PlaySound-------------------->1" + soundId);
        Plugin?.PlaySound(soundId, volume);
        LogSys.Log("PlaySound-------------------->2" + soundId);
    }

    public void copyString2Clipboard(string text) => Plugin?.copyString2Clipboard(text);

    public string getStringFromClipboard() => Plugin?.getStringFromClipboard() ?? "";

    public void SaveScreenshot(Image? image) => Plugin?.SaveScreenshot(image);

    /// <summary>Plays the video in the plugin's activity; the first completion given for a name is kept for its end.</summary>
    public void playVideo(string videoName, int videoWidth, int videoHeight, int clipCount, int mode, UtilTools.onPlayVideoComplete? callback)
    {
        if (Plugin is not { } plugin) return;
        if (callback is not null) _videosCallback.TryAdd(videoName, callback);
        plugin.playVideo(videoName, videoWidth, videoHeight, clipCount, mode, Name);
    }

    /// <summary>The plugin's message at a video's end: its completion runs, and stays for the next time.</summary>
    [DoNotToLua]
    public void onPlayVideoActivityDestroyed(string videoName)
    {
        if (_videosCallback.TryGetValue(videoName ?? "", out var done)) done();
    }

    public void pickPhotoFromAlbum(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName) =>
        Plugin?.pickPhotoFromAlbum(compressFormat, crop, outputX, outputY, gameObjectName);

    public void pickPhotoFromCamera(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName) =>
        Plugin?.pickPhotoFromCamera(compressFormat, crop, outputX, outputY, gameObjectName);

    public void asyncHttpUploadFile(string url, bool relativeUrl, string destFileName, string fileAbsolutePath, string gameObjectName) =>
        Plugin?.asyncHttpUploadFile(url, relativeUrl, destFileName, fileAbsolutePath, gameObjectName);

    /// <summary>A web page to a chat or the friends' circle; nothing without the record.</summary>
    public void ShareWeChat(CommonShareInfo? info)
    {
        if (info is null) return;
        Plugin?.ShareWebPage(info.shareUrl, info.title, info.description, info.iconUrl, info.isToFriend);
    }

    /// <summary>A picture by its path to a chat or the friends' circle; nothing without the record.</summary>
    public void SharePictrue(CommonShareInfo? info)
    {
        if (info is null) return;
        Plugin?.SharePictrue(info.shareUrl, info.isToFriend);
    }
}
