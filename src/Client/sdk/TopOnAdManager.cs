/*
 * Answers the scripts' calls for each ad format with fixed results, so the outcome of a load or
 * show call is the same whatever came before it. The only working path is callBack, which puts
 * event texts into the shared msgList under its lock. The other state is a set of static settings
 * that the methods here do not touch. A handler on EnginePlayer.Ended puts the settings back to
 * their starting values and empties the queue.
 */
using Engine;

namespace sdk;

/// <summary>
/// The scripts' ad facade. This build has no ad SDK behind it: every operation is without effect, every readiness
/// query false and every info query "". Ad events reach the scripts through the SDK's receiver instead.
/// </summary>
[CustomLuaClass]
public sealed class TopOnAdManager : Behaviour
{
    /// <summary>Nothing drains the queue, so it keeps the newest texts only.</summary>
    [DoNotToLua] public const int MaxMessages = 1024;

    public static int interWidth;
    public static int interHeight;
    public static bool isSendCsj;
    public static bool isSendGdt;
    public static bool isSendBaidu;

    /// <summary>The last text of the activity's payment callback.</summary>
    public static string aliMsg = "";

    public static int sendType = 2;

    /// <summary>Ad events handed in by <see cref="callBack"/>; native events may arrive on any thread.</summary>
    [DoNotToLua] public static readonly Queue<string> msgList = new();

    /// <summary>
    /// The starting values are written twice, here and in the Ended handler; change both together.
    /// </summary>
    public static bool isTopOn = true;
    public static bool isOFM;
    public static int timeOut = 30;
    public static int intervalT = 30;
    public static string userId = "";
    [DoNotToLua] public static string exstr = "";
    [DoNotToLua] public static int top;

    /// <summary>
    /// Runs once, before the first use of the class, so the handler is subscribed a single time. A
    /// new static setting needs its own line in it, or its value carries over into the next run in
    /// the same process.
    /// </summary>
    static TopOnAdManager()
    {
        EnginePlayer.Ended += () =>
        {
            interWidth = interHeight = 0;
            isSendCsj = isSendGdt = isSendBaidu = false;
            aliMsg = "";
            sendType = 2;
            isTopOn = true;
            isOFM = false;
            timeOut = intervalT = 30;
            userId = exstr = "";
            top = 0;
            // Takes the same lock as callBack, because an event may still arrive on another thread
            // while the player ends.
            lock (msgList) msgList.Clear();
        };
    }

    public static void callBack(string msg)
    {
        // Trimming and adding share one lock, so the count cannot pass the limit between them: at
        // 1024 texts the oldest goes, leaving 1023, and the new one makes 1024 again.
        lock (msgList)
        {
            while (msgList.Count >= MaxMessages) msgList.Dequeue();
            msgList.Enqueue(msg);
        }
    }

    public static void initSDK(string appId, string appkey, string placementId, string channel, bool bDebug, bool bUseAvmGDT) { }
    public static void initCustomMap(string data) { }
    public static void setChannel(string channel, int nJuHeType) { }
    public static void setCustomDataForPlacementID(string data, string placementID) { }

    public static void initFeed(string codeId) { }
    public static void loadFeed(int width, int height) { }
    public static void showFeed(int rootbasex, int rootbasey, int totalWidth, int totalHeight, int offset) { }
    public static void hideFeed() { }
    /// <summary>
    /// Stays false even after loadFeed, so a script must not wait for it without a way out.
    /// </summary>
    public static bool isFeedReady() => false;
    public static bool isFeedLoading() => false;
    /// <summary>
    /// Zero as a size: a caller that scales by it must not divide by it.
    /// </summary>
    public static float feddGetWidth() => 0f;
    public static float feddGetHeight() => 0f;

    public static void initVideo(string codeId, string show) { }
    public static void setParam(string id, string extrastr) { }
    public static void loadVideo() { }
    public static void showVideo() { }
    public static void cleanVideo() { }
    public static bool isVideoReady() => false;
    public static bool isVideoLoading() => false;
    /// <summary>
    /// Gives "" and not null, so callers can measure or join the text without a null check.
    /// </summary>
    public static string getVideoInfo() => "";

    public static void initInterAd(string codeId, string show) { }
    public static void loadInter() { }
    public static void showInter() { }
    public static bool isInterReady() => false;
    public static bool isInterLoading() => false;
    public static string getInterInfo() => "";

    public static void initFullVideo(string codeId, string show) { }
    public static void loadFullVideo() { }
    public static void showFullVideo() { }
    public static bool isFullVideoReady() => false;
    public static bool isFullVideoLoading() => false;

    public static void initBanner(string codeId, int width) { }
    public static void loadBanner(int width, int height) { }
    public static void showBanner() { }
    public static void removeBanner() { }
    public static void hideBanner() { }
    public static void reshowBanner() { }
    public static void showBannerWithPos(int x, int y, int width, int height) { }
    public static bool isBannerReady() => false;
    public static bool isBannerLoading() => false;
}
