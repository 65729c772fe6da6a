/*
 * Keeps the device ids that arrive as string messages in static fields and hands ad events on to
 * TopOnAdManager, with null turned into an empty string.
 */
using Engine;
using Utils;

namespace sdk;

/// <summary>The store build's receiver of the iOS side's device ids and ad events, on "Singleton".</summary>
public sealed class ObjectCCallback : Behaviour
{
    private const string Marker = "XXXXXXXXXXXXXXXX";

    public static string _deviceUUID = "";
    public static string _IDFA = "";

    public string _curProductID = "";

    /// <summary>
    /// Static fields outlive the component, so without this reset the ids would remain after the
    /// player ended.
    /// </summary>
    static ObjectCCallback() => EnginePlayer.Ended += () => _deviceUUID = _IDFA = "";

    public void OnGetDeviceUUID(string msg)
    {
        _deviceUUID = msg ?? "";
        LogSys.Log(Marker + "--OnGetDeviceUUID--" + Marker);
    }

    public void OnGetIDFA(string msg)
    {
        _IDFA = msg ?? "";
        LogSys.Log(Marker + "--OnGetIDFA--" + Marker);
    }

    public void AdCallbackM(string msg)
    {
        EngineTools.Log(msg ?? "");
        TopOnAdManager.callBack(msg ?? "");
    }
}
