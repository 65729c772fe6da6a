/*
 * Adds start, end and key events to the animation clips of a model's root and turns their integer
 * parameters back into an animation id and a kind for the delegate. Model.CreateModel calls Init
 * once the root is placed and turned; Init picks the collider and prepares the clips. The clips
 * later call onAnimationEventHandle by name, and OnAfterFrame restores the collider's rotation.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using BasicDataScructs;
using Engine;

namespace player;

/// <summary>
/// On a model's root: hands the clips' events to <see cref="animationEventDelegate"/> and keeps the collider child
/// at its world rotation while the root turns. Added by <see cref="Model"/> only.
/// </summary>
public sealed class ModelObjectBehaviour : Behaviour
{
    public const string EventMethod = nameof(onAnimationEventHandle);
    private const int KindStart = 1;
    private const int KindEnd = 2;
    /// <summary>
    /// Kinds 1 and 2 mean start and end, so key events begin at 3.
    /// </summary>
    private const int FirstKeyEvent = 3;
    private const int LastKeyEvent = 999;

    // Clips are shared by every model of an id: each gets its events once.
    private static readonly ConditionalWeakTable<AnimationClip, object> Prepared = new();

    public ModelDelegate.onAnimationEvent? animationEventDelegate;
    public ModelDelegate.onScaleAction? scaleActionDelegate;
    /// <summary>
    /// Holds only the events this instance added; for clips another instance had already prepared
    /// it gets nothing.
    /// </summary>
    public readonly List<AnimationEvent> _listAnimEvents = new();
    private Transform? _colliderTransform;
    private Quaternion _colliderRotation = Quaternion.Identity;
    private Model? _model;

    internal void Init(Model model, GameModelData? record)
    {
        _model = model;
        var collider = Owner.GetInChildren<Collider>(includeInactive: true);
        // A collider on the root itself is not taken, since holding its rotation would stop the
        // root from turning.
        if (collider is not null && collider.Owner != Owner)
        {
            _colliderTransform = collider.Owner.Transform;
            _colliderRotation = _colliderTransform.Rotation;
        }
        if (Get<LegacyAnimation>() is not { } animation) return;
        foreach (var state in animation.States) AddEvents(state.Clip, record);
    }

    private void AddEvents(AnimationClip clip, GameModelData? record)
    {
        string name = clip.Name;
        int underscore = name.LastIndexOf('_');
        // Only plain digits after the last underscore count: "12_101" gives 101, while a name
        // without such an ending is logged and gets no events.
        if (underscore < 0 || !int.TryParse(name.AsSpan(underscore + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int animId))
        {
            EngineLog.Error("动作名字错误： animClip.name = " + name);
            return;
        }
        // Without this check a second model with the same clip would add the events again, and
        // each would fire twice.
        if (Prepared.TryGetValue(clip, out _)) return;
        Prepared.Add(clip, this);
        Add(clip, 0f, KindStart * 1000 + animId);
        // Kind and id share one integer: the end of animation 101 is 2101 and its key event 7 is
        // 7101. The split in onAnimationEventHandle needs ids below 1000.
        Add(clip, clip.Length, KindEnd * 1000 + animId);
        if (record is null) return;
        foreach (var info in record._listAnimEvents)
        {
            if (info is null || info._nAnimID != animId) continue;
            foreach (var pair in info._listEvents)
            {
                if (!int.TryParse(pair._strEventID, NumberStyles.None, CultureInfo.InvariantCulture, out int eventId) || eventId < FirstKeyEvent || eventId > LastKeyEvent)
                {
                    EngineLog.Warning("The key event \"" + pair._strEventID + "\" of animation " + animId + " is no whole number from 3 to 999; it is skipped.");
                    continue;
                }
                Add(clip, pair._fTime, eventId * 1000 + animId);
            }
        }
    }

    private void Add(AnimationClip clip, float time, int parameter)
    {
        // A time outside the clip is moved to its nearest end: key frame 45 is 1.5 seconds, which
        // in a clip of 1.2 seconds becomes 1.2.
        var e = new AnimationEvent(Math.Clamp(time, 0f, clip.Length), EventMethod, EventArgument.Int, IntValue: parameter);
        clip.AddEvent(e);
        _listAnimEvents.Add(e);
    }

    /// <summary>The clips' events: the parameter's thousands are the kind, the rest the animation id.</summary>
    public void onAnimationEventHandle(int parameter)
    {
        int kind = parameter / 1000;
        int animId = parameter % 1000;
        string what = kind switch
        {
            KindStart => "start",
            KindEnd => "end",
            _ => kind.ToString(CultureInfo.InvariantCulture),
        };
        animationEventDelegate?.Invoke(animId, what, (object?)_model ?? this);
    }

    protected override void OnAfterFrame()
    {
        // Written every frame because the child would otherwise turn along with its parent.
        if (_colliderTransform is { IsAlive: true } t) t.Rotation = _colliderRotation;
    }
}
