using System.Text;
using KeraLua;
using network.protobuf;
using Utils;

namespace sluaAux;

/// <summary>The scripts' way to the game server: <c>luaProtobuf.getInstance():sendJsonMessage(id, seq, json)</c>.</summary>
[CustomLuaClass]
public sealed class luaProtobuf
{
    [DoNotToLua]
    public const string MessageError = "LUA message error! idMsg = ";

    [DoNotToLua]
    public readonly Dictionary<int, List<string>> _luaMsgCallbackMap = new();

    private static luaProtobuf? _instance;
    private static readonly object lockHelper = new();

    private luaProtobuf() { }

    public static luaProtobuf getInstance()
    {
        if (_instance is null)
        {
            lock (lockHelper)
            {
                _instance ??= new luaProtobuf();
            }
        }
        return _instance;
    }

    /// <summary>
    /// Script stack: 1 the instance (ignored), 2 the message id, 3 the sequence number, 4 the JSON text. True when
    /// the message was taken, also when it was dropped for want of a connection; nothing when 4 is not a string.
    /// </summary>
    [LuaRawFunction]
    public static int sendJsonMessage(Lua L)
    {
        int msgId = IntegerArgument(L, 2);
        int seqNo = IntegerArgument(L, 3);
        // A number would pass a string test that converts; the text must be a string as it stands.
        if (L.Type(4) != LuaType.String)
        {
            LogSys.LogError(MessageError + msgId);
            return 0;
        }
        byte[] bytes = L.ToBuffer(4) ?? [];
        using (var body = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true))
            ClientNetwork.Instance.SendLuaMsg(msgId, seqNo, body);
        L.PushBoolean(true);
        return 1;
    }

    // As the script argument check reads an integer: a whole number (or a text of one), taken to 32 bits.
    private static int IntegerArgument(Lua L, int position)
    {
        if (L.IsInteger(position)) return unchecked((int)L.ToInteger(position));
        long? whole = L.Type(position) is LuaType.Number or LuaType.String ? L.ToIntegerX(position) : null;
        if (whole is long value) return unchecked((int)value);
        string problem = L.Type(position) == LuaType.Number ? "number has no integer representation"
            : "number expected, got " + L.TypeName(position);
        throw new ArgumentException($"bad argument #{position} to 'sendJsonMessage' ({problem})");
    }
}
