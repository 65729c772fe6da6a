using assetloader;
using Engine;
using EventManager;
using Scene;
using UI.Controller;

// The login screen's status line, the update check, the message dialog and window events.
public static partial class UtilTools
{
    /// <summary>Hands the status tip to the version-check screen under the current scene root; nothing without one.</summary>
    public static void SetServerListTip(string sTip, bool isShowProgress, float process)
    {
        // The start-up's own tip canvas shows the same line, so a tip the scripts clear leaves the screen.
        LoadingTipCanvas.SetTip(sTip, isShowProgress, process);
        SceneObject? versionCheck = GameSceneManager.getInstance()?.CurSceneObject?.Transform.Find("VersionCheck")?.Owner;
        if (versionCheck is null) return;
        VersionCheckScreens.Current.SetServerListTip(versionCheck, sTip, isShowProgress, process);
    }

    /// <summary>The start scene fetches the version file again and leaves its verdict in the setting "check_update".</summary>
    public static void CheckIsNeedUpdate() => SceneObject.Find("Scene")?.Get<StartUpScene>()?.CheckIsNeedUpdate();

    /// <summary>Leaves the text and its parameter on the holder of "Scene" and asks the scripts to show the dialog.</summary>
    public static void MessageDialog(string Text, string param)
    {
        SceneObject? scene = SceneObject.Find("Scene");
        if (scene is null) return;
        var holder = ComponentData.Get(scene);
        holder.Text = Text;
        holder.Name = param;
        ScriptEvents.Host.CallLuaFuncCall("main:ShowMessageDialog", null);
    }

    /// <summary>Passes a UI event to the window's controller; a window without one hears nothing.</summary>
    [DoNotToLua]
    public static void CallUIEvent(string sUIName, short uiEventID, EventMultiArgs? args) =>
        UIManager.GetControler(sUIName)?.CallUIEvent(uiEventID, args);
}
