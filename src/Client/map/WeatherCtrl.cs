using System.Numerics;
using Engine;

/// <summary>One weather type: its effect object, and the pools and batch size of its drops.</summary>
[CustomLuaClass]
public sealed class WeatherData
{
    public SceneObject? obj;
    public string ripplePoolName = "";
    public string dropPoolName = "";
    public int maxRippleCount;
    public Dictionary<int, RippleShowData> waitRipple = new();
}

/// <summary>A pending drop of the current batch: its cell, the seconds left, the drop's pool and the ripple's (sea cells only).</summary>
[CustomLuaClass]
public sealed class RippleShowData
{
    public int x, y;
    public float delay;
    public string poolName = "";
    public string otherPoolName = "";
}

/// <summary>
/// Switches between the weather effect objects and, while the current weather drops, plays its drops on random
/// free cells around the middle of the view, a ripple first on sea cells.
/// </summary>
[CustomExLuaClass]
public sealed class WeatherCtrl : Utils.Singleton<WeatherCtrl>
{
    private int weather;
    private SceneObject? weatherParent;
    private bool bInit;
    private readonly Dictionary<int, WeatherData> dicWeatherData = new();
    private readonly List<int> _done = new();
    // Drops played go back here for the next batches, so falling rain allocates nothing.
    private readonly Stack<RippleShowData> _spare = new();

    [DoNotToLua] public int Weather => weather;
    [DoNotToLua] public IReadOnlyDictionary<int, WeatherData> Registered => dicWeatherData;

    public SceneObject? WeatherParent
    {
        get => weatherParent;
        set
        {
            weatherParent = value;
            foreach (var d in dicWeatherData.Values)
                if (EngineObject.Live(d.obj)) Adopt(d.obj!);
        }
    }

    private void Adopt(SceneObject obj)
    {
        if (!EngineObject.Live(weatherParent)) return;
        obj.Transform.SetParent(weatherParent!.Transform, keepWorld: false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
    }

    public void Init()
    {
        if (bInit) return;
        weather = 0;
        dicWeatherData.Clear();
        bInit = true;
    }

    /// <summary>Registers a weather type; a type registered twice fails the call.</summary>
    public void InitWeather(int weatherType, SceneObject obj, Vector3 originPos, string poolName, string dropPoolName, int maxCount)
    {
        if (dicWeatherData.ContainsKey(weatherType))
            throw new ArgumentException("WeatherCtrl.InitWeather: the weather " + weatherType + " is registered already", nameof(weatherType));
        var data = new WeatherData { obj = obj };
        obj.SetActive(weatherType == weather);
        Adopt(obj);
        obj.Transform.Position = originPos;
        data.ripplePoolName = poolName ?? "";
        data.dropPoolName = dropPoolName ?? "";
        data.maxRippleCount = maxCount;
        dicWeatherData.Add(weatherType, data);
    }

    public void WeatherChange(int curWeather)
    {
        if (curWeather == weather) return;
        if (dicWeatherData.TryGetValue(weather, out var old) && EngineObject.Live(old.obj)) old.obj!.SetActive(false);
        weather = curWeather;
        if (dicWeatherData.TryGetValue(weather, out var now) && EngineObject.Live(now.obj)) now.obj!.SetActive(true);
    }

    public void ClearData()
    {
        if (!bInit) return;
        WeatherChange(0);
        foreach (var d in dicWeatherData.Values)
            if (EngineObject.Live(d.obj)) Destroy(d.obj!);
        dicWeatherData.Clear();
        weatherParent = null;
    }

    protected override void OnFrame()
    {
        if (!bInit || !dicWeatherData.TryGetValue(weather, out var data) || string.IsNullOrEmpty(data.ripplePoolName)) return;
        if (data.waitRipple.Count == 0)
        {
            ShowRipple();
            return;
        }
        float dt = Time.FrameTime;
        _done.Clear();
        foreach (var (key, drop) in data.waitRipple)
        {
            drop.delay -= dt;
            if (drop.delay <= 0.3f && drop.otherPoolName.Length > 0)
            {
                PlayEffect(drop.x, drop.y, drop.otherPoolName);
                drop.otherPoolName = "";
                continue;
            }
            if (drop.delay <= 0)
            {
                PlayEffect(drop.x, drop.y, drop.poolName);
                _done.Add(key);
            }
        }
        foreach (int key in _done)
            if (data.waitRipple.Remove(key, out var played)) _spare.Push(played);
    }

    /// <summary>A new batch of drops on free cells within five cells of the cell under the middle of the view.</summary>
    public void ShowRipple()
    {
        if (!dicWeatherData.TryGetValue(weather, out var data) || TilesManager.getInstance() is not { } tm) return;
        var cam = global::Scene.StartUpScene._sceneCamera;
        var centre = EngineObject.Live(cam) ? tm.GetTileIndexByPos(cam!.ViewportToWorld(new Vector3(0.5f, 0.5f, 0))) : default;
        int w = tm.Width, h = tm.Height;
        for (int i = 0; i < data.maxRippleCount; i++)
        {
            int x = UtilTools.BestIntRandom(Math.Max(centre.X - 5, 0), Math.Min(centre.X + 5, w - 1));
            int y = UtilTools.BestIntRandom(Math.Max(centre.Y - 5, 0), Math.Min(centre.Y + 5, h - 1));
            if (tm.GetTile(x, y) is not { } tile || data.waitRipple.ContainsKey(x * 100 + y)) continue;
            if (tile.State != TileState.Normal || tile.Locked || tile.BuildID != 0) continue;
            var drop = _spare.Count > 0 ? _spare.Pop() : new RippleShowData();
            drop.x = x;
            drop.y = y;
            drop.poolName = data.dropPoolName;
            drop.otherPoolName = tile.Type == TileType.Sea ? data.ripplePoolName : "";
            drop.delay = UtilTools.BestFloatRandom(0.6f, 1.5f);
            data.waitRipple[x * 100 + y] = drop;
        }
    }

    public void PlayEffect(int x, int y, string poolName)
    {
        if (ObjectPools.getInstance()?.GetObj(poolName) is not { } go) return;
        if (go.Get<Animator>() is { } ani)
        {
            ani.Rebind();
            ani.Enabled = true;
        }
        var back = go.GetOrAdd<AutoReceivePool>();
        back.poolName = poolName;
        back.Replay();
        var p = TilesManager.getInstance()?.GetPosByTile(x, y) ?? Vector2.Zero;
        go.Transform.Position = new Vector3(p.X, p.Y, 0);
        go.SetActive(true);
        // Sorted once on: the layer change only reaches renderers that are switched on.
        go.GetOrAdd<LayerChange>().SetSortingLayer(GameDefine.DECORATION_LAYER + 1);
    }
}
