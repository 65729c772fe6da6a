// The scripts' engine helpers. Members are spread over files by family.
public static partial class EngineTools
{
    /// <summary>The away limit of a pause, in seconds.</summary>
    public static void SetHomeKeyTimeOut(int iTime) => HomeKey._lostTime = iTime;
}
