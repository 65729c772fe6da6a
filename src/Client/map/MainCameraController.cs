using Engine;

/// <summary>The map camera's controller: here its bounds and start position for a map of a given size.</summary>
public sealed class MainCameraController : Behaviour
{
    public float m_minPosX, m_maxPosX, m_minPosY, m_maxPosY;
    public bool bInit;

    /// <summary>Bounds from the map size in cells, the camera over the map's middle at its own depth, and registration with the map input.</summary>
    public void Init(int width, int height)
    {
        m_minPosX = -0.46f * width;
        m_maxPosX = 0.46f * width;
        m_minPosY = 0;
        m_maxPosY = 0.44f * height;
        bInit = true;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(0, 0.25f * height, p.Z);
        OperationManager.getInstance()?.InitCameraCtrl(this);
    }
}

/// <summary>The map input; here only where the map camera's controller registers.</summary>
public sealed class OperationManager : Utils.Singleton<OperationManager>
{
    public MainCameraController? cameraCtrl;

    public void InitCameraCtrl(MainCameraController ctrl) => cameraCtrl = ctrl;
}
