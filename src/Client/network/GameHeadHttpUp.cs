/*
 * Each instance puts itself in a static slot on waking, so the latest one woken is the one found
 * there.
 */
using Engine;

namespace Utils;

/// <summary>A head-picture upload listener whose handlers do nothing; nothing in the client creates it.</summary>
[TemplateComponent]
public sealed class GameHeadHttpUp : Zentrova_AsyncHttpResponseListner
{
    public static GameHeadHttpUp? Instance;

    static GameHeadHttpUp()
    {
        // The static slot would otherwise carry a component of an ended player into the next run
        // in the same process.
        EnginePlayer.Ended += () => Instance = null;
    }

    protected override void OnWake() => Instance = this;

    public override void onStartAbstract() { }
    public override void onProgressAbstract(long currentSize, long totalSize) { }
    public override void onSuccessAbstract(string statusCode, string filePath, string msg) { }
    public override void onFailureAbstract(string statusCode, string msg) { }
    public override void onFinishAbstract() { }
    public override void onRetryAbstract() { }
}
