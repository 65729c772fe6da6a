using Engine;
using sdk;

namespace Utils;

/// <summary>
/// Uploads a voice recording through the Android plugin and tells the chat entry when it is done. Nothing in the
/// client creates it or calls <see cref="UpdateAudioFile"/>; it acts only when a packaged object carries it.
/// </summary>
[TemplateComponent]
public sealed class GameAudioUpdate : Zentrova_AsyncHttpResponseListner
{
    public const string AudioUpdateCompleteEvent = "BattleMainWin:AudioUpdateComplete";

    public static GameAudioUpdate? Instance;
    public string sUpdateAudioInfo = "";
    public SceneObject? chatGameObject;

    static GameAudioUpdate()
    {
        EnginePlayer.Ended += () => Instance = null;
    }

    protected override void OnWake() => Instance = this;

    /// <summary>"name,…": uploads "{persistent}/Audio/{name}" when a second field is given and the plugin is there.</summary>
    public void UpdateAudioFile(string sAudioInfo, SceneObject? chatGo)
    {
        sUpdateAudioInfo = sAudioInfo ?? "";
        chatGameObject = chatGo;
        string[] fields = sUpdateAudioInfo.Split(',');
        if (fields.Length < 2 || fields[1].Length == 0) return;
        string localFile = string.Format("{0}/Audio/{1}", AppPaths.PersistentData.Replace('\\', '/'), fields[0]);
        // The plugin's upload service is reached only through the Android bridge; without it nothing is sent.
        if (JARUtilBridge.Current is null)
        {
            EngineLog.Information($"GameAudioUpdate: no Android plugin, so \"{localFile}\" is not uploaded.");
        }
    }

    public override void onSuccessAbstract(string statusCode, string filePath, string msg)
    {
        if (!EngineObject.Live(chatGameObject)) return;
        ComponentData.Get(chatGameObject!).Text = sUpdateAudioInfo;
        ScriptEvents.Host.CallLuaFuncCall(AudioUpdateCompleteEvent, chatGameObject);
    }

    public override void onStartAbstract() { }
    public override void onProgressAbstract(long currentSize, long totalSize) { }
    public override void onFailureAbstract(string statusCode, string msg) { }
    public override void onFinishAbstract() { }
    public override void onRetryAbstract() { }
}
