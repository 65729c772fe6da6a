using Engine;
using sluaAux;

// The skeletal animation runtime as the scripts drive it; the armature components come from the scripts.
public static partial class UtilTools
{
    private const float ArmatureScale = 0.01f;
    private const float TextureScale = 1f;

    /// <summary>The data the component refers to, at armature scale 0.01 and texture scale 1, not for the interface.</summary>
    public static void LoadSkeletonData(ArmatureComponent armature)
    {
        ArgumentNullException.ThrowIfNull(armature);
        ArmatureFactory.LoadData(armature, ArmatureScale, TextureScale, forUI: false);
    }

    public static void LoadSkeletonDataByPath(string skePath, string texPath, string name)
    {
        ArmatureFactory.LoadSkeletonData(skePath, name, ArmatureScale);
        ArmatureFactory.LoadTextureAtlasData(texPath, name, TextureScale);
    }

    /// <summary>The target slot shows, at its current display index, that display of that slot of that armature of the data set.</summary>
    public static void ChangeSlot(ArmatureComponent armature, string dataSetName, string armatureName, string slotName, string displayName, string targetSlotName)
    {
        ArgumentNullException.ThrowIfNull(armature);
        var slot = armature.Slot(targetSlotName);
        slot.Displays[slot.DisplayIndex] = new ArmatureDisplay(dataSetName ?? "", armatureName ?? "", slotName ?? "", displayName ?? "");
    }

    public static void ChangeSkeletonSlot(ArmatureComponent armature, string dataSetName, string armatureName, string slotName, string displayName, string targetSlotName) =>
        ChangeSlot(armature, dataSetName, armatureName, slotName, displayName, targetSlotName);

    /// <summary>The first animation that plays; "" when none does.</summary>
    public static string GetSkeletonCurrAnimationName(ArmatureComponent armature)
    {
        ArgumentNullException.ThrowIfNull(armature);
        foreach (var state in armature.AnimationStates)
            if (state.IsPlaying) return state.Name;
        return "";
    }

    public static void Set2DModelEnabled(ArmatureComponent? armature, bool enabled)
    {
        if (EngineObject.Live(armature)) armature!.Enabled = enabled;
    }

    /// <summary>State 1: the callback hears the animation's completion; 0: its start; any other state adds nothing.</summary>
    public static void AddTrackCallback(int state, ArmatureAnimationState entry, LuaFunction? callback)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (callback is null) return;
        switch (state)
        {
            case 1: entry.Completed += s => Guarded(() => callback.Call(s)); break;
            case 0: entry.Started += s => Guarded(() => callback.Call(s)); break;
        }
    }
}
