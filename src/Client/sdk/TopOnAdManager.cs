using Engine;

namespace sdk;

/// <summary>The ad facade's members the SDK's receiver fills: the last payment-ad text and the queue of ad events.</summary>
public sealed class TopOnAdManager : Behaviour
{
    /// <summary>The last text of the activity's payment callback.</summary>
    public static string aliMsg = "";

    /// <summary>Ad events handed in by <see cref="callBack"/>; native events may arrive on any thread.</summary>
    public static readonly Queue<string> msgList = new();

    static TopOnAdManager()
    {
        EnginePlayer.Ended += () =>
        {
            aliMsg = "";
            lock (msgList) msgList.Clear();
        };
    }

    public static void callBack(string msg)
    {
        lock (msgList) msgList.Enqueue(msg);
    }
}
