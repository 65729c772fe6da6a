using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer.GameServer;

/// <summary>
/// The game server's players: one id per account and per WeChat code, "guest" always "1". With a data folder they
/// are kept in its accounts file, written whole after each new player, so a second start finds them.
/// </summary>
public sealed class GameAccounts
{
    public const string GuestAccount = "guest", GuestId = "1";
    public const string FileName = "accounts.json";

    public sealed record Player(string Key, string Id, string Name);

    // Names go out as UTF-8, not as \u escapes, so a script's plain text match finds them.
    private static readonly JsonSerializerOptions Plain = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) };

    private readonly Lock _lock = new();
    private readonly List<Player> _players = [];
    private readonly string? _file;
    private readonly Action<string> _log;

    public GameAccounts(string? dataFolder, Action<string> log)
    {
        _log = log;
        if (dataFolder is null) return;
        Directory.CreateDirectory(dataFolder);
        _file = Path.Combine(dataFolder, FileName);
        Load();
    }

    public IReadOnlyList<Player> Players
    {
        get
        {
            lock (_lock) return [.. _players];
        }
    }

    /// <summary>The id of the account (or of the WeChat code), a new one for a new player.</summary>
    public Player Login(string? account, string? wxCode)
    {
        string key = account is not null ? "account:" + account : "wx:" + wxCode;
        lock (_lock)
        {
            if (_players.Find(p => p.Key == key) is { } known) return known;
            string id = account == GuestAccount ? GuestId : NextId();
            var player = new Player(key, id, account ?? "微信玩家" + id);
            _players.Add(player);
            Save();
            return player;
        }
    }

    // "1" is the guest's even before the guest first logs in.
    private string NextId()
    {
        long top = 1;
        foreach (Player p in _players)
            if (long.TryParse(p.Id, out long n)) top = Math.Max(top, n);
        return (top + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The 10006 body: every known player's id and name.</summary>
    public string PlayersJson()
    {
        var list = new JsonArray();
        foreach (Player p in Players) list.Add(new JsonObject { ["id"] = p.Id, ["name"] = p.Name });
        return new JsonObject { ["players"] = list }.ToJsonString(Plain);
    }

    private void Load()
    {
        if (!File.Exists(_file)) return;
        try
        {
            var players = JsonSerializer.Deserialize<List<Player>>(File.ReadAllText(_file!)) ?? [];
            _players.AddRange(players.Where(p => p is { Key: not null, Id: not null, Name: not null }));
            _log($"{_players.Count} accounts from {_file}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Kept aside, not overwritten: the players it holds may still be wanted.
            string aside = _file + ".bad";
            _log($"the accounts file {_file} cannot be read ({e.Message}); it is kept as {aside} and the server starts with none");
            try { File.Move(_file!, aside, overwrite: true); }
            catch (Exception moved) when (moved is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Save()
    {
        if (_file is null) return;
        string temp = _file + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(_players, Plain));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"the accounts could not be saved to {_file}: {e.Message}");
        }
    }
}
