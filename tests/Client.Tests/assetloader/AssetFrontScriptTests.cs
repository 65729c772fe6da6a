/*
 * Reads the metadata that LuaTypeMeta builds for AssetManager and checks which functions scripts
 * can call, and with how many arguments.
 */
using asset;
using sluaAux;

namespace Client.Tests.Assetloader;

/// <summary>What the scripts see of the front: its operations as plain functions of the class, the typed load hidden.</summary>
public sealed class AssetFrontScriptTests
{
    /// <summary>
    /// These names are looked up as keys, so spelling counts: "logActoin" has to stay exactly as
    /// scripts call it.
    /// </summary>
    private static readonly string[] ScriptOperations =
    [
        "InitConfig", "logActoin", "PreLoadCommonResources", "FinishedPreLoadCallback", "IsPreLoadComplete", "GetSoundResource",
        "GetSoundID", "getAssetBundleDependencies", "loadAsset", "loadMaterial", "loadMaterialAsync", "loadPrefab", "loadTexture",
        "loadSpriteAtlas", "loadXML", "IsStreamingAssets", "loadAssetAsync2", "loadAssetAsync", "loadPrefabAsync", "loadPrefabAsync2",
        "loadTextureAsync", "addAssetBundle", "isLoaded", "getAsset", "getAssetBundle", "addAssetbundleRefCount",
        "minusAssetbundleRefCount", "removeAssetbundle", "UnloadUnusedResourcesAssets", "Instantiate", "InstantiateForLua",
        "regularlyClearAssets", "ClearAll", "ReadUsefullAsset", "IsCacheFile", "IsUnusefullFile", "IsZeroHashFile", "IsExist",
        "IsDownloadAsset",
    ];

    [Fact]
    public void EveryOperationIsAFunctionOfTheClassAndOverloadsGoByArgumentCount()
    {
        var meta = LuaTypeMeta.Of(typeof(AssetManager));

        Assert.True(meta.IsSingleInstance);
        // Guards the list itself: adding or dropping a name must be matched by a change here.
        Assert.Equal(39, ScriptOperations.Length);
        Assert.All(ScriptOperations, name => Assert.True(meta.StaticMethods.ContainsKey(name), name));
        Assert.Single(meta.StaticMethods["loadAsset"].Overloads);   // the typed load stays hidden
        // Overloads are told apart by their number of inputs, so two with the same count would
        // clash. The counts are sorted because the order of the overloads is not part of the rule.
        Assert.Equal([4, 5], meta.StaticMethods["loadPrefabAsync"].Overloads.Select(o => o.Inputs).Order());
        Assert.Equal([3, 5], meta.StaticMethods["Instantiate"].Overloads.Select(o => o.Inputs).Order());
        Assert.DoesNotContain("checkAndroidAvailableRAMAndClear", meta.StaticMethods.Keys);
    }
}
