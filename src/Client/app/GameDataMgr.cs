using BasicDataScructs;
using Engine;

namespace Data;

/// <summary>A game record the client can clear in place.</summary>
public interface IGameData
{
    void ClearData();
}

/// <summary>The client-side record of the logged-in player; nothing fills it beyond construction and clearing.</summary>
public sealed class Zentrova_PlayerData : IGameData
{
    public string playerUuid = "";
    private string _account = "";
    private int _userId = 0;
    private string _password = "";
    private string _userName = "";
    private uint _diamond, _cash, _gold;
    private uint _lv, _exp, _vipLevel = 0;
    private int _relifeLeftCount;
    private bool _isTriggerRelife;
    private int _newbieguideStep;
    private string _picCount = "0";
#pragma warning disable CS0414 // kept with the record's layout; nothing reads it
    private int _lockFlag = 0;
#pragma warning restore CS0414
    private string _bindString = "";
    public bool NoticeSwitch;
    public string? NoticeStr;
    public bool isTouris;
    private Texture2D? _playerHead;
    private string? _icon;
    private uint _sex, _rmb;
    public int RenameCount, VipExp;

    public string Uuid => playerUuid;
    public string Account => _account;
    public int UserId => _userId;
    public string Password => _password;
    public string UserName => _userName;
    public ulong Diamond => _diamond;
    public ulong Cash => _cash;
    public ulong Gold => _gold;
    public uint Exp => _exp;
    public uint Level => _lv;
    public uint VipLevel => _vipLevel;
    public bool IsTriggerRelife => _isTriggerRelife;
    public int RelifeLeftCount => _relifeLeftCount;
    public uint Sex { get => _sex; set => _sex = value; }
    public uint Rmb { get => _rmb; set => _rmb = value; }
    public string PicCount { get => _picCount; set => _picCount = value; }
    public string BindString { get => _bindString; set => _bindString = value; }
    public Texture2D? PlayerHead { get => _playerHead; set => _playerHead = value; }
    public int NewbieguideStep { get => _newbieguideStep; set => _newbieguideStep = value; }

    /// <summary>The head icon's name; its sixth character from the end is the head picture number.</summary>
    public string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            _picCount = value is null || value.Length < 7 ? "0" : value[value.Length - 6].ToString();
        }
    }

    public void setNoticeStr(string content) => NoticeStr = content?.Replace("\\n", "\n", StringComparison.Ordinal);

    public void SetUserId(string userId) => playerUuid = userId;

    public void OnPlayerBaseInfo(object proto) { }

    public void ClearData()
    {
        _isTriggerRelife = false;
        _relifeLeftCount = 0;
        _exp = 0;
        _sex = 0;
        _diamond = _cash = _gold = 0;
        playerUuid = _account = _userName = "";
        _icon = "";
        _playerHead = null;
        _lv = 1;
        isTouris = false;
    }
}

/// <summary>An empty shop record; the client never creates one.</summary>
public sealed class ShopData : IGameData
{
    public void ClearData() { }
}

/// <summary>Holds the record of the logged-in player for the client and the scripts.</summary>
[CustomLuaClass]
public static class GameDataMgr
{
    public static Zentrova_PlayerData? PLAYER_DATA { get; set; }

    public static object? MyPlayer => null;

    public static void InitData() => PLAYER_DATA = new Zentrova_PlayerData();

    public static void ClearAll() => PLAYER_DATA = null;

    // Without a record there is nothing to clear; callers on the way back to login need not check first.
    public static void ClearAllData() => PLAYER_DATA?.ClearData();
}

/// <summary>The data asset listing the character models.</summary>
public sealed class GameModelDataHolder
{
    public const string AssetPath = "resources/models3d/gamemodeldata/gamemodeldata.asset";

    public List<GameModelData> _listGameModel = new();

    public GameModelData? getGameModelData(string strModelIdx)
    {
        foreach (var model in _listGameModel)
            if (model._strAssetName == strModelIdx) return model;
        return null;
    }
}
