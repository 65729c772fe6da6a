/*
 * Loads one element package and takes from it what Model needs to combine the part: a renderer and
 * an ordered list of bone names. Model calls Load, whose finish handler runs Take and then reports
 * back. A part that lacks something stays with _bLoaded false, and Model leaves it out of the
 * mesh. Release gives the package reference back.
 */
using assetloader;
using Engine;

namespace player;

/// <summary>
/// One body part of a model: its package's skinned mesh renderer, whose materials are switched to the outline
/// shader, and the names of the base's bones its mesh is weighted to.
/// </summary>
public sealed class ModelElement
{
    public const string OutlineShaderName = "Custom/Outline";
    public const string BoneNamesSuffix = "bonenames.asset";

    private static Shader? _outlineShader;

    public string _strName;
    public string _strMaterialName = "";
    public string _strParent;
    public SkinnedMeshRenderer? _skinnedMeshRenderer;
    public List<string> _listBoneNames = new();
    public bool _bLoaded;
    public AssetBundleLoadTask? _task;

    public ModelElement(string name, string modelId)
    {
        _strName = name;
        _strParent = modelId;
    }

    /// <summary>
    /// The shader is looked up on first use and again if the cached one is no longer alive.
    /// </summary>
    public static Shader OutlineShader => _outlineShader is { IsAlive: true } s ? s : _outlineShader = Shaders.Find(OutlineShaderName)!;

    public string PackagePath => Model.ModelsRoot + _strParent + "/" + _strName + ".prefab";

    /// <summary>Starts the package's load; <paramref name="onDone"/> runs when it ends, loaded or not.</summary>
    internal void Load(Action<ModelElement> onDone)
    {
        _task = new AssetBundleLoadTask(PackagePath, null, true, true);
        _task.EventFinished += (_, _) =>
        {
            // Take runs before the callback because the last callback can complete the model's
            // join, and its listener may build from these fields at once.
            Take();
            onDone(this);
        };
    }

    private void Take()
    {
        var package = _task?.getTargetAssetbundle();
        var template = _task?.getTargetAsset() as ObjectTemplate;
        var renderer = template is { IsAlive: true } ? template.Root.GetInChildren<SkinnedMeshRenderer>(includeInactive: true) : null;
        var bones = package is { IsClosed: false } ? package.Get(_strName + BoneNamesSuffix) as DataAsset : null;
        if (renderer is null || bones?.RecordAs<StringHolder>() is not { } names)
        {
            string why = template is null ? "its package did not load" : renderer is null ? "it has no skinned mesh renderer" : "it has no bone list";
            EngineLog.Warning("The model element " + _strName + " of " + _strParent + " is left out: " + why + ".");
            return;
        }
        var materials = renderer.SharedMaterials;
        // The materials themselves are changed, so whatever else uses one of them gets the outline
        // shader too.
        foreach (var material in materials)
            if (material is { IsAlive: true }) material.Shader = OutlineShader;
        if (materials.Length > 0 && materials[0] is { } first) _strMaterialName = first.Name;
        _skinnedMeshRenderer = renderer;
        _listBoneNames = new List<string>(names.content);
        // Set last, so true means that the renderer and bone names are both in place.
        _bLoaded = true;
    }

    internal void Release()
    {
        // The null check and the reset make a repeated call harmless, also when Load never ran.
        _task?.minusAssetbundleRefCount();
        _task = null;
    }
}
