/*
 * Loads a character's table row, base package and element packages, then builds one scene object
 * whose skinned mesh is combined from the elements. The calls have an order: LoadGameModelData
 * fills the static table the models share, LoadModel reads the row and starts the packages, and
 * CreateModel instantiates the base once they are in. A Zentrova_BothCondition joins the base's
 * finish with the countdown of the elements. PlayAnimation, idle and GetBindPoint work on the
 * built root, and destroy removes it and releases the packages.
 */
using System.Numerics;
using System.Reflection;
using asset;
using assetloader;
using BasicDataScructs;
using Data;
using Engine;

namespace player;

/// <summary>
/// One assembled character: a base package (bones, bind points, animations, collider) and its element packages,
/// whose meshes are combined onto the base's bones. Nothing in the client creates one.
/// </summary>
public sealed class Model
{
    public const string ModelsRoot = "resources/models3d/modelsassetbundles/";
    public const string BaseName = "base";
    public const float IdleFadeSeconds = 0.3f;
    public const int DefaultIdleAnimId = 101;

    public static readonly string[] BindPointNames =
    [
        "bp_head", "bp_l_shoulder", "bp_r_shoulder", "bp_body", "bp_l_hand", "bp_r_hand",
        "bp_l_foot", "bp_r_foot", "bp_root", "bp_primary_weapon", "bp_sub_weapon", "bp_overhead",
    ];

    private static GameModelDataHolder? _gameModelData;
    private static bool _bLoadingGameModelData;
    /// <summary>
    /// Sorting by metadata token keeps the flags in a repeatable sequence, which sets the order of
    /// the elements and so of the combined sub-meshes.
    /// </summary>
    private static readonly PropertyInfo[] ElementFlags = typeof(ElementConfigItem).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(bool) && p.Name.StartsWith("element_", StringComparison.Ordinal)).OrderBy(p => p.MetadataToken).ToArray();

    static Model()
    {
        // Clears the static state when the player ends, so that a later run loads the table again
        // instead of keeping the old one.
        EnginePlayer.Ended += () =>
        {
            _gameModelData = null;
            _bLoadingGameModelData = false;
        };
    }

    public string _strModelName;
    public string _strModelId;
    public Vector3 _vBirthPos;
    public readonly List<ModelElement> _listElements = new();
    public readonly List<string> _listAnimations = new();
    /// <summary>
    /// Runs parallel to BindPointNames after CreateModel; a point the base lacks holds null at its
    /// index.
    /// </summary>
    public readonly List<Transform?> _listBindPoints = new();
    public readonly Dictionary<string, Transform?> _dicBindPoints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> _dicAnimSpeed = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared in ElementNames with the finished name, including a weapon's "_1", so it must be
    /// filled before LoadModel.
    /// </summary>
    public readonly List<string> _listIgnoreElements = new();
    public int _nIdleAnimId = DefaultIdleAnimId;
    /// <summary>
    /// Copied to the renderer in CombineElements, so it has to be set before CreateModel to show.
    /// </summary>
    public string _strSortingLayer = "Default";
    public int _nSortingOrder;
    public SceneObject? _goRoot;
    public ModelDelegate.onModelEvent? _onLoaded;
    public ModelDelegate.onModelEvent? _onCreateComplete;
    private AssetBundleLoadTask? _baseTask;
    private GameModelData? _data;
    private Zentrova_BothCondition? _join;
    private int _elementsPending;
    private bool _destroyed;
    private readonly bool _bNamed;   // else the table's model name is taken

    public Model(string modelId, string modelName)
    {
        _strModelId = modelId ?? "";
        _bNamed = !string.IsNullOrEmpty(modelName);
        _strModelName = _bNamed ? modelName : _strModelId;
    }

    public static GameModelDataHolder? GameModelDataTable => _gameModelData;

    /// <summary>
    /// Loads the model table asynchronously, and registers the element table when the registry lacks it; onLoaded
    /// runs once the table is in (or failed).
    /// </summary>
    public static void LoadGameModelData(Action? onLoaded)
    {
        // Stays null when the registry already holds an element table, and WhenLoaded then waits
        // for none.
        ElementConfig? elements = null;
        if (ConfigDataMgr.getInstance() is { } configs && (configs.allConfigData is null || !configs.allConfigData.ContainsKey(ConfigDataType.ModelElementConfig)))
        {
            elements = new ElementConfig();
            configs.AddData(ConfigDataType.ModelElementConfig, elements);
            elements.LoadXML();
        }
        var front = AssetManager.getInstance();
        if (front is null) return;
        if (_gameModelData is not null)
        {
            WhenLoaded(front, elements, onLoaded);
            return;
        }
        if (_bLoadingGameModelData) return;
        // Set before the request so that a call made meanwhile starts no second load; the callback
        // clears it even when the table fails.
        _bLoadingGameModelData = true;
        front.loadAssetAsync(GameModelDataHolder.AssetPath, (_, _) =>
        {
            _bLoadingGameModelData = false;
            _gameModelData = (front.getAsset(GameModelDataHolder.AssetPath, true) as DataAsset)?.RecordAs<GameModelDataHolder>();
            if (_gameModelData is null) EngineLog.Error("The model table \"" + GameModelDataHolder.AssetPath + "\" did not load.");
            WhenLoaded(front, elements, onLoaded);
        });
    }

    // The element table loads beside the model table; the caller hears once both are in.
    private static void WhenLoaded(AssetManager front, ElementConfig? elements, Action? onLoaded)
    {
        if (onLoaded is null) return;
        // With the manager dead or inactive no waiting task is started, and the callback runs at
        // once even if the element table is still loading.
        if (elements is null || elements.IsLoadedXML() || !front.IsAlive || !front.Owner.IsActiveInHierarchy)
        {
            onLoaded();
            return;
        }
        front.StartTask(WaitFor(elements, onLoaded));
    }

    private static IEnumerator<object?> WaitFor(ElementConfig elements, Action onLoaded)
    {
        while (!elements.IsLoadedXML()) yield return null;
        onLoaded();
    }

    public static bool IsModelExist(string modelId) => _gameModelData?.getGameModelData(modelId) is not null;

    public GameModelData? Data => _data;
    public SceneObject? Root => _goRoot;

    /// <summary>Loads the base and the elements of the model's row; onLoaded runs once all are in.</summary>
    public void LoadModel(ModelDelegate.onModelEvent? onLoaded)
    {
        // The table must be in by now: without it, or without a row for the id, a warning is
        // logged and onLoaded is not called.
        _data = _gameModelData?.getGameModelData(_strModelId);
        if (_data is null)
        {
            EngineLog.Warning("The model " + _strModelId + " is not in the model table; it is not loaded.");
            return;
        }
        _onLoaded = onLoaded;
        if (!_bNamed && _data._strModelName.Length > 0) _strModelName = _data._strModelName;
        _listAnimations.Clear();
        _listAnimations.AddRange(_data._listAnimations);
        _listElements.Clear();
        foreach (string name in ElementNames()) _listElements.Add(new ModelElement(name, _strModelId));

        _join = new Zentrova_BothCondition();
        // The full count is set before any element starts, so only the last one to finish brings
        // it to zero: with three elements it goes 2, 1, 0 and then sets flag 2.
        _elementsPending = _listElements.Count;
        _baseTask = new AssetBundleLoadTask(ModelsRoot + _strModelId + "/" + BaseName + ".prefab", null, true, true);
        _baseTask.EventFinished += (_, _) => _join.ConditionOK(1, Loaded);
        // Without elements no countdown runs, so flag 2 is set here; otherwise the join would stay
        // open for good.
        if (_elementsPending == 0) _join.ConditionOK(2, Loaded);
        foreach (var element in _listElements)
            element.Load(_ =>
            {
                if (--_elementsPending == 0) _join.ConditionOK(2, Loaded);
            });
    }

    private void Loaded()
    {
        // Packages can finish after destroy, and the caller must not then be told that the model
        // is ready.
        if (_destroyed) return;
        _onLoaded?.Invoke(this);
    }

    private List<string> ElementNames()
    {
        var names = new List<string>();
        var table = ConfigDataMgr.getInstance()?.allConfigData?.GetValueOrDefault(ConfigDataType.ModelElementConfig) as ElementConfig;
        if (table?.GetDataByKey(_strModelId) is not { } row)
        {
            EngineLog.Warning(" ElementConfigItem is null " + _strModelId);
            return names;
        }
        foreach (var flag in ElementFlags)
        {
            if (!(bool)flag.GetValue(row)!) continue;
            // A flag with "weapon" in its name asks for a numbered package, so element_weapon
            // would become element_weapon_1.
            string name = flag.Name.Contains("weapon", StringComparison.Ordinal) ? flag.Name + "_1" : flag.Name;
            if (!_listIgnoreElements.Contains(name)) names.Add(name);
        }
        return names;
    }

    /// <summary>Builds the model at the position from what was loaded; onCreateComplete runs when it stands.</summary>
    public void CreateModel(Vector3 birthPos, ModelDelegate.onModelEvent? onCreateComplete)
    {
        _vBirthPos = birthPos;
        _onCreateComplete = onCreateComplete;
        // Fails when LoadModel has not run, the base did not load or destroy has dropped the task;
        // onCreateComplete is then not called.
        if (_baseTask?.getTargetAsset() is not ObjectTemplate { IsAlive: true } template)
        {
            EngineLog.Error("创建模型失败：" + (_baseTask?._taskName ?? ModelsRoot + _strModelId + "/" + BaseName + ".prefab"));
            return;
        }
        var root = template.Instantiate();
        root.Name = _strModelName;
        root.Transform.Position = birthPos;
        _goRoot = root;

        CombineElements(root);
        // The half turn about y comes before ModelObjectBehaviour.Init, which records the
        // collider's world rotation and must see the model's final facing.
        root.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        _listBindPoints.Clear();
        _dicBindPoints.Clear();
        foreach (string name in BindPointNames)
        {
            var point = FindDeep(root.Transform, name);
            _listBindPoints.Add(point);
            _dicBindPoints[name] = point;
        }
        root.Add<ModelObjectBehaviour>().Init(this, _data);
        _onCreateComplete?.Invoke(this);
    }

    /// <summary>
    /// Puts the loaded elements into one mesh on the root's renderer. An element that failed to
    /// load, or that names a bone the base lacks, is left out whole and the rest still combine.
    /// </summary>
    private void CombineElements(SceneObject root)
    {
        var bones = new List<Transform?>();
        var entries = new List<CombineEntry>();
        var materials = new List<Material?>();
        foreach (var element in _listElements)
        {
            if (!element._bLoaded || element._skinnedMeshRenderer is not { IsAlive: true } renderer || renderer.Mesh is not { IsAlive: true } mesh) continue;
            // Bones are gathered apart and added only once all are found, so a skipped element
            // leaves nothing behind in the shared list.
            var found = new List<Transform?>(element._listBoneNames.Count);
            string? missing = null;
            foreach (string boneName in element._listBoneNames)
            {
                var bone = FindDeep(root.Transform, boneName);
                if (bone is null) { missing = boneName; break; }
                found.Add(bone);
            }
            if (missing is not null)
            {
                EngineLog.Warning("The model element " + element._strName + " names the bone " + missing + ", which the base of " + _strModelId + " lacks; it is left out.");
                continue;
            }
            // The element's weights count bones from the start of its own list, so they are moved
            // past those already there: after an element of 30 bones, the next one's bone 0
            // becomes 30.
            int offset = bones.Count;
            bones.AddRange(found);
            var shared = renderer.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                entries.Add(new CombineEntry(mesh, s, Matrix4x4.Identity, offset));
                // Sub-meshes stay separate, so each entry needs its material at the same index.
                // With 3 sub-meshes and 2 materials the third takes the second material; with no
                // materials it gets null.
                materials.Add(s < shared.Length ? shared[s] : shared.LastOrDefault());
            }
        }
        var target = root.Get<SkinnedMeshRenderer>() ?? root.Add<SkinnedMeshRenderer>();
        var combined = new Mesh(_strModelName);
        combined.Combine(entries, mergeSubMeshes: false, applyMatrices: false);
        target.Mesh = combined;
        target.Bones = bones.ToArray();
        target.RootBone = root.Transform;
        if (materials.Count > 0) target.SharedMaterials = materials.ToArray();
        target.SortingLayerName = _strSortingLayer;
        target.SortingOrder = _nSortingOrder;
    }

    /// <summary>
    /// Searches depth first below the given transform, leaving out the transform itself; among
    /// duplicate names the first in that order wins.
    /// </summary>
    private static Transform? FindDeep(Transform from, string name)
    {
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (child.Owner.Name == name) return child;
            if (FindDeep(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    private LegacyAnimation? Animation => _goRoot is { IsAlive: true } root ? root.Get<LegacyAnimation>() : null;

    /// <summary>
    /// Model 12 and animation 101 give "12_101"; ModelObjectBehaviour reads the id back from behind
    /// the last underscore.
    /// </summary>
    private string ClipName(int animId) => _strModelId + "_" + animId;

    /// <summary>
    /// Keyed by the animation id as text. The speed is applied at the next PlayAnimation or idle
    /// and leaves a state that is already playing alone.
    /// </summary>
    public void SetAnimSpeed(string animId, float speed) => _dicAnimSpeed[animId ?? ""] = speed;

    /// <summary>Plays a listed animation once at the speed, or at the speed stored for it.</summary>
    public void PlayAnimation(int animId, float speed)
    {
        string id = animId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Three things must hold: the row lists the id, the built root is alive with an animation
        // component, and that component has a clip of the composed name.
        if (!_listAnimations.Contains(id) || Animation is not { } animation || animation[ClipName(animId)] is not { } state)
        {
            EngineLog.Warning("不存在的动作: " + animId);
            return;
        }
        state.Speed = _dicAnimSpeed.TryGetValue(id, out float stored) ? stored : speed;
        animation.Play(ClipName(animId));
    }

    /// <summary>Loops the idle animation, blended in.</summary>
    public void idle()
    {
        string id = _nIdleAnimId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!_listAnimations.Contains(id) || Animation is not { } animation || animation[ClipName(_nIdleAnimId)] is not { } state) return;
        state.Wrap = CurveWrap.Loop;
        // Without a stored speed the state keeps the one it last had, for instance from
        // PlayAnimation.
        if (_dicAnimSpeed.TryGetValue(id, out float stored)) state.Speed = stored;
        animation.CrossFade(ClipName(_nIdleAnimId), IdleFadeSeconds);
    }

    /// <summary>
    /// Gives null before CreateModel, for an unknown name and for a point the base lacks.
    /// </summary>
    public Transform? GetBindPoint(string name) => name is not null && _dicBindPoints.TryGetValue(name, out var t) ? t : null;

    /// <summary>Removes the root and gives back the package references the load took.</summary>
    public void destroy()
    {
        _destroyed = true;
        if (_goRoot is { IsAlive: true } root) EngineObject.Destroy(root);
        _goRoot = null;
        // Dropping the task after giving back its reference keeps a second destroy from giving it
        // back twice; Release does the same for the elements.
        _baseTask?.minusAssetbundleRefCount();
        _baseTask = null;
        foreach (var element in _listElements) element.Release();
    }
}
