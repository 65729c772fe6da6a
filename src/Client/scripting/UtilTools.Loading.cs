using System.Numerics;
using Engine;
using Engine.Widgets;
using sluaAux;
using Utils;

// The loading spinner, web pages, the adapted screen size, dropdown options and standard button listeners.
public static partial class UtilTools
{
    /// <summary>The spinner on "UIRoot/LoadingTipCanvas" plays; nothing without it.</summary>
    public static void ShowLoading() => Spinner()?.Play();

    public static void HideLoading() => Spinner()?.Stop();

    private static LoadingTipCanvasMono? Spinner()
    {
        if (loadingMono is not LoadingTipCanvasMono { IsAlive: true })
            loadingMono = SceneObject.Find(LoadingTipCanvasMono.ObjectPath)?.Get<LoadingTipCanvasMono>();
        return loadingMono as LoadingTipCanvasMono;
    }

    /// <summary>
    /// Shows the page in the object's web view (added, showing itself once loaded, when missing) with its toolbar.
    /// A "weixin" link comes back instead of being followed: the view goes back, luaFunc is called, and the link is
    /// handed to the device. Each call adds one more such handler.
    /// </summary>
    public static void ShowWeb(string url, SceneObject go, LuaFunction? luaFunc)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(go);
        var view = go.Get<WebView>();
        if (view is null)
        {
            view = go.Add<WebView>();
            view.ShowWhenLoaded = true;
        }
        view.Load(url);
        view.ShowToolbar(true);
        view.AddUrlScheme("weixin");
        view.MessageReceived += link =>
        {
            view.GoBack();
            luaFunc?.Call();
            App.OpenUrl(link);
        };
    }

    /// <summary>The adapted scene size in design units.</summary>
    public static Vector2 GetScreenSize() => new(AdjustorTools.curWidth, AdjustorTools.curHeight);

    public static int GetCurViewHeight() => (int)AdjustorTools.curHeight;

    public static DropdownOption CreateOptionData(string text) => new(text);

    /// <summary>The standard button's click listeners become the callback, then a "commonOnClick" log line.</summary>
    [DoNotToLua]
    public static void OnClickListener(SceneObject go, Action callback)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Get<Button>() is not { } button) return;
        button.Clicked.RemoveAll();
        button.Clicked.Add(callback);
        button.Clicked.Add(commonOnClick);
    }

    [DoNotToLua]
    public static void RemoveOnClickListener(SceneObject go, Action callback)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Get<Button>()?.Clicked.Remove(callback);
    }

    [DoNotToLua]
    public static void commonOnClick() => LogSys.Log("commonOnClick");
}
