using Engine.Widgets;

namespace sdk;

// What the script facade and the sound effects ask of the plugin; the bodies are the answers without it.
public partial interface IJARUtilTools
{
    void PlaySound(int soundId, float volume) { }

    void copyString2Clipboard(string text) { }

    string getStringFromClipboard() => "";

    /// <summary>A screenshot into the device's picture folder, shown in the image when there is one.</summary>
    void SaveScreenshot(Image? image) { }

    void playVideo(string videoName, int videoWidth, int videoHeight, int clipCount, int mode, string gameObjectName) { }

    void pickPhotoFromAlbum(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName) { }

    void pickPhotoFromCamera(string compressFormat, bool crop, int outputX, int outputY, string gameObjectName) { }

    void asyncHttpUploadFile(string url, bool relativeUrl, string destFileName, string fileAbsolutePath, string gameObjectName) { }

    /// <summary>A web page shared to a chat or to the friends' circle.</summary>
    void ShareWebPage(string shareUrl, string title, string description, string iconUrl, bool isToFriend) { }

    void SharePictrue(string path, bool isToFriend) { }
}
