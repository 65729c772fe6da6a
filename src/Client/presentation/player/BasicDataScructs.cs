namespace BasicDataScructs;

/// <summary>One key event of an animation: its time in seconds and its event id.</summary>
public sealed class AnimEventValuePair
{
    public float _fTime;
    public string _strEventID = "";
}

/// <summary>An animation's key events.</summary>
public sealed class AnimEventInfo
{
    /// <summary>The key frames are counted at 30 a second.</summary>
    public const float KeyFramesPerSecond = 30f;

    public int _nAnimID;
    public List<AnimEventValuePair> _listEvents = new();

    public void insertValuePair(int nKeyFrame, string strEventID) =>
        _listEvents.Add(new AnimEventValuePair { _fTime = nKeyFrame / KeyFramesPerSecond, _strEventID = strEventID ?? "" });
}

/// <summary>A character model's record in the model table.</summary>
public sealed class GameModelData
{
    public string _strAssetName = "";
    public int nColliderType = 1;
    public List<float> nColliderParams = new();
    public List<float> colliderCenter = new();
    public string _strAnimationAssetName = "";
    public string _strModelName = "";
    public List<string> _listAnimations = new();
    public List<AnimEventInfo> _listAnimEvents = new();
    public List<string> _listModelBps = new();
}
