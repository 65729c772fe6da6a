using network.protobuf;

// The facade's connection, heartbeat and server-clock members.
public static partial class UtilTools
{
    /// <summary>Drops the current connection without a report, then connects; the outcome comes as the connect result.</summary>
    public static void ConnectSocket(string ip, int port)
    {
        ClientNetwork net = ClientNetwork.Instance;
        net.Init();
        net.Connect(ip, port);
    }

    /// <summary>As <see cref="ConnectSocket"/>, with the outcome as the server-change result.</summary>
    public static void ChangeSocket(string ip, int port)
    {
        ClientNetwork net = ClientNetwork.Instance;
        net.Init();
        net.ChangeConnect(ip, port);
    }

    public static void CloseSocket() => ClientNetwork.Instance.CloseSocket();

    /// <summary>Leaves the client unconnected and the heartbeat off until the scripts connect and switch it on again.</summary>
    public static void Logout()
    {
        ClientNetwork.Instance.Init();
        HeartBeat.getInstance()?.Stop();
    }

    /// <summary>A client-side message (the heartbeat's beat); false when it was not sent.</summary>
    [DoNotToLua]
    public static bool SendMsg(int pID, object msg) => ClientNetwork.Instance.SendMsg(pID, msg);

    public static void HeartBeastSwitch(bool bFlag)
    {
        HeartBeat? heartBeat = HeartBeat.getInstance();
        if (bFlag) heartBeat?.ReStart(false);
        else heartBeat?.Stop();
    }

    public static bool IsHeartBeast() => HeartBeat.getInstance()?.bBeating ?? false;

    /// <summary>The client clock less the heartbeat's offset: the client clock until the first reply.</summary>
    public static int GetServerTime() => GetClientTime() - (HeartBeat.getInstance()?.OffsetTime ?? 0);

    /// <summary>The server time of the last heartbeat reply, 0 before the first; it does not advance between replies.</summary>
    public static int GetTimeStamp() => HeartBeat.getInstance()?.NowTime ?? 0;

    /// <summary>Milliseconds from the last beat to its reply; 1,000 while a reply is more than a second late.</summary>
    [DoNotToLua]
    public static double GetPing() => HeartBeat.getInstance()?.ping_time ?? 0;
}
