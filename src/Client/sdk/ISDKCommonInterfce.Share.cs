namespace sdk;

// Sharing, payment set-up and permissions; the bodies answer as a missing native side does.
public abstract partial class ISDKCommonInterfce
{
    public virtual void Share(CommonShareInfo shareInfo) { }

    public virtual void SharePictrue(string path, bool isShareToWeChatMoments) { }

    public virtual void ShareMutilPic(int flag, string desc, string img1, string img2, string img3, string img4, string img5, string img6) { }

    /// <summary>The merchant identifiers for payment.</summary>
    public virtual void InitShangHu(string AppId, string PartnerId) { }

    /// <summary>Whether the Android permission is granted; true where nothing asks.</summary>
    public virtual bool hasPermission(string permission) => true;

    /// <summary>Asks the player for the permission with the explanation; the answer is not returned.</summary>
    public virtual void requestPermission(string permission, string rationString) { }
}
