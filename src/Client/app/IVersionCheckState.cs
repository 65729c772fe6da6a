namespace Scene;

/// <summary>What the pause handling reads of the start scene component on the scene root.</summary>
public interface IVersionCheckState
{
    /// <summary>The version-check screen is shown.</summary>
    bool VersionCheckIsShow { get; }
}
