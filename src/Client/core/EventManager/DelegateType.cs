namespace EventManager;

/// <summary>Holder of the client's delegate types.</summary>
[CustomLuaClass]
public class DelegateType
{
    public delegate void EventCallback(EventMultiArgs args);
    public delegate void UIEventCallback(EventMultiArgs args);
    public delegate void ProtoCallback(object proto);
    public delegate void OperationVerify();
    public delegate void MessageDialogCallback();
    public delegate void MessageDialogUseMoneyCallBack();
    public delegate void AStarPathCallback();
    public delegate void FadeInLoadingCallback();
    public delegate void LoginCompleteEvent(uint result, byte[] reason);
    public delegate void CameraAnimationCallback(string pathName);
    public delegate void MovePathCallback(float value);
    // The scene configuration type belongs to the scene manager, which is not built yet.
    public delegate void FadeInBlackCallback(string strSceneName, object config);
    public delegate void ChangeSceneCallback(string strSceneName);
}
