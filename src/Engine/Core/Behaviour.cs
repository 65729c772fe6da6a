/*
 * Drives a component's lifecycle. The owner's activation and the Enabled setter decide when
 * OnWake, OnEnabled and OnDisabled run; the Call methods then pass frame, physics, gui and contact
 * moments on to behaviours whose state and overrides allow it. Waking happens once, enabling can
 * repeat, and the frame, physics and gui moments also wait for RunStart. The flags are set before
 * the overridden code runs, so a moment that throws still counts as done. Tasks and delayed calls
 * are handed to TaskScheduler and DelayedCalls, and BeforeDestroy ends both.
 */
namespace Engine;

/// <summary>
/// A component with lifecycle moments, stepwise tasks and delayed calls. Moments that throw are logged;
/// the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// The wish set through Enabled, kept even while the owner is inactive; _enabledState tells
    /// whether that wish is in effect now.
    /// </summary>
    private bool _enabled = true;
    private bool _woken;
    private bool _enabledState;      // OnEnabled ran without a matching OnDisabled
    private bool _everEnabled;
    private bool _started;
    /// <summary>
    /// Place in SceneRegistry's frame list, or -1 while not listed. It is taken at the first enable
    /// and kept through later disables, so the Call methods must test _enabledState themselves.
    /// </summary>
    internal int FrameIndex = -1;
    internal List<TaskHandle>? Tasks;
    internal int PendingCalls;

    [Flags]
    private enum Moments { None = 0, Frame = 1, AfterFrame = 2, PhysicsStep = 4, ImmediateGui = 8, Contact = 16, Trigger = 32, Trigger2D = 64 }
    /// <summary>
    /// Caches the reflection result per concrete type, so only the first instance of a type pays
    /// for the lookups.
    /// </summary>
    private static readonly Dictionary<Type, Moments> MomentsByType = new();
    private readonly Moments _moments;

    /// <summary>
    /// GetType gives the most derived class even inside this base constructor, so subclasses need
    /// not register what they override.
    /// </summary>
    protected Behaviour() => _moments = MomentsOf(GetType());

    /// <summary>The per-frame passes skip behaviours that do not override their moment.</summary>
    private static Moments MomentsOf(Type type)
    {
        // The dictionary is shared by all behaviours, so lookup and fill happen under one lock.
        lock (MomentsByType)
        {
            if (MomentsByType.TryGetValue(type, out var m)) return m;
            m = Moments.None;
            if (Overrides(type, nameof(OnFrame), Type.EmptyTypes)) m |= Moments.Frame;
            if (Overrides(type, nameof(OnAfterFrame), Type.EmptyTypes)) m |= Moments.AfterFrame;
            if (Overrides(type, nameof(OnPhysicsStep), Type.EmptyTypes)) m |= Moments.PhysicsStep;
            if (Overrides(type, nameof(OnImmediateGui), [typeof(ImmediateGui)])) m |= Moments.ImmediateGui;
            // Overriding any one of the three contact methods sets the bit; the other two then run
            // their empty base bodies.
            if (Overrides(type, nameof(OnContactBegin), [typeof(ContactInfo)]) || Overrides(type, nameof(OnContactStay), [typeof(ContactInfo)])
                || Overrides(type, nameof(OnContactEnd), [typeof(ContactInfo)])) m |= Moments.Contact;
            if (Overrides(type, nameof(OnTriggerBegin), [typeof(Collider)]) || Overrides(type, nameof(OnTriggerStay), [typeof(Collider)])
                || Overrides(type, nameof(OnTriggerEnd), [typeof(Collider)])) m |= Moments.Trigger;
            if (Overrides(type, nameof(OnTrigger2DBegin), [typeof(Collider2D)]) || Overrides(type, nameof(OnTrigger2DStay), [typeof(Collider2D)])
                || Overrides(type, nameof(OnTrigger2DEnd), [typeof(Collider2D)])) m |= Moments.Trigger2D;
            return MomentsByType[type] = m;
        }

        // A method counts as overridden when its most derived declaration lies outside Behaviour,
        // so an override in an intermediate base class counts too. The parameter list must match
        // the virtual method exactly: a failed lookup gives null, which also differs from
        // typeof(Behaviour) and would set the bit for every type.
        static bool Overrides(Type t, string name, Type[] parameters) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, parameters, null)
                ?.DeclaringType != typeof(Behaviour);
    }

    public bool Enabled
    {
        get { ThrowIfGone(); return _enabled; }
        set
        {
            ThrowIfGone();
            if (_enabled == value) return;
            _enabled = value;
            // Before waking, or under an inactive owner, only the wish is stored; OwnerActivated
            // acts on it later.
            if (!_woken || !Owner.IsActiveInHierarchy) return;
            if (value) RunEnable(); else RunDisable();
        }
    }

    public bool IsEnabledAndActive => IsAlive && _enabledState;

    public bool HasWoken => _woken;
    public bool HasStarted => _started;

    /// <summary>True while the first <see cref="OnEnabled"/> of this behaviour runs.</summary>
    protected bool IsFirstEnable { get; private set; }

    // ----- lifecycle moments -----

    protected virtual void OnWake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnPauseNotification(bool paused) { }
    protected virtual void OnFocusNotification(bool focused) { }
    protected virtual void OnQuitting() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnImmediateGui(ImmediateGui gui) { }

    /// <summary>A solid collider of this object first met another one this physics step.</summary>
    protected virtual void OnContactBegin(ContactInfo contact) { }
    protected virtual void OnContactStay(ContactInfo contact) { }
    /// <summary>The pair parted, or one of its colliders was switched off or destroyed; the info is the last contact's.</summary>
    protected virtual void OnContactEnd(ContactInfo contact) { }
    protected virtual void OnTriggerBegin(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerEnd(Collider other) { }
    protected virtual void OnTrigger2DBegin(Collider2D other) { }
    protected virtual void OnTrigger2DStay(Collider2D other) { }
    protected virtual void OnTrigger2DEnd(Collider2D other) { }

    /// <summary>False when every renderer of the object has left every camera's view; true when one comes back.</summary>
    protected virtual void OnVisibilityChanged(bool visible) { }

    // ----- stepwise tasks -----

    /// <summary>Runs the task to its first yield inside this call.</summary>
    public TaskHandle StartTask(IEnumerator<object?> routine)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(routine);
        return TaskScheduler.Start(this, null, routine);
    }

    public TaskHandle StartTask(string name, Func<IEnumerator<object?>> routine)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(routine);
        // For an iterator method, routine() only creates the enumerator; its body first runs when
        // the scheduler advances it.
        return TaskScheduler.Start(this, name, routine());
    }

    public void StopTask(TaskHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        // A handle that belongs to another behaviour is ignored without an error.
        if (handle.Owner == this) handle.Stop();
    }

    /// <summary>Stops every running task of this behaviour started under that name.</summary>
    public void StopTask(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Tasks is null) return;
        for (int i = Tasks.Count - 1; i >= 0 && i < Tasks.Count; i--)
            if (Tasks[i].Name == name) Tasks[i].Stop();
    }

    public void StopAllTasks()
    {
        if (Tasks is null) return;
        // Stopping one task may shrink the list by more than one entry, so the index is checked
        // again on each pass. With five tasks, if stopping index 4 leaves two, then 3 and 2 are
        // skipped and 1 and 0 are still stopped.
        for (int i = Tasks.Count - 1; i >= 0; i--)
            if (i < Tasks.Count) Tasks[i].Stop();
    }

    // ----- delayed calls by method name (game time) -----

    [CallsMethodByName]
    public void CallLater(string method, float seconds)
    {
        ThrowIfGone();
        // A period of 0 marks a call that does not repeat, which is why CallRepeating must refuse
        // 0.
        DelayedCalls.Schedule(this, method, seconds, 0f);
    }

    [CallsMethodByName]
    public void CallRepeating(string method, float first, float period)
    {
        ThrowIfGone();
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // periods.
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), period, "A repeating call needs a period above 0 seconds.");
        DelayedCalls.Schedule(this, method, first, period);
    }

    public void CancelCall(string method) => DelayedCalls.Cancel(this, method);
    public void CancelAllCalls() => DelayedCalls.Cancel(this, null);
    public bool IsCallPending(string method) => DelayedCalls.IsPending(this, method);

    // ----- the engine's side -----

    internal override void OwnerActivated()
    {
        if (!_woken)
        {
            // Set before OnWake runs, so an activation triggered from inside OnWake cannot wake
            // the behaviour a second time.
            _woken = true;
            SceneRegistry.PendingStart.Add(this);
            Guard(static b => b.OnWake());
            // OnWake may have destroyed this behaviour, and then it must not be enabled.
            if (!IsAlive) return;
        }
        // OnWake may also have changed Enabled or deactivated the owner, so everything is read
        // afresh. If it switched Enabled from false to true, the setter has already run RunEnable,
        // and the _enabledState test prevents a second OnEnabled.
        if (_enabled && !_enabledState && OwnerOrNull is { IsActiveInHierarchy: true }) RunEnable();
    }

    internal override void OwnerDeactivated()
    {
        // Leaves _enabled alone, so the next activation of the owner enables the behaviour again.
        if (_enabledState) RunDisable();
        StopAllTasks();
    }

    private void RunEnable()
    {
        // Must come before OnEnabled, because code called there may ask IsEnabledAndActive;
        // AudioSource, for one, refuses to play from its OnEnabled unless this is already true.
        _enabledState = true;
        if (FrameIndex < 0) FrameIndex = SceneRegistry.AddToFrameList(this);
        // True for one enable in the behaviour's life. AudioSource relies on this to play on wake
        // once and not at each later enable.
        IsFirstEnable = !_everEnabled;
        _everEnabled = true;
        try { Guard(static b => b.OnEnabled()); }
        finally { IsFirstEnable = false; }
    }

    private void RunDisable()
    {
        // Cleared first, so IsEnabledAndActive is already false inside OnDisabled. Tasks are not
        // stopped here; OwnerDeactivated and BeforeDestroy do that.
        _enabledState = false;
        Guard(static b => b.OnDisabled());
    }

    internal void RunStart()
    {
        // Opens the gate for the frame, physics and gui moments, even if OnStart then throws.
        _started = true;
        Guard(static b => b.OnStart());
    }

    internal override void BeforeDestroy()
    {
        if (_enabledState) RunDisable();
        StopAllTasks();
        CancelAllCalls();
    }

    internal override void RunDestroyed()
    {
        if (FrameIndex >= 0) { SceneRegistry.RemoveFromFrameList(FrameIndex); FrameIndex = -1; }
        // A behaviour that never woke gets no OnDestroyed, so cleanup there can count on OnWake
        // having been called.
        if (_woken) Guard(static b => b.OnDestroyed());
    }

    /// <summary>
    /// The bit test comes first and ends the call cheaply. A type overriding only OnFrame and
    /// OnAfterFrame has moments 1 + 2 = 3, and 3 &amp; 4 is 0, so CallPhysicsStep does nothing for
    /// it.
    /// </summary>
    internal void CallFrame() { if ((_moments & Moments.Frame) != 0 && _started && _enabledState) Guard(static b => b.OnFrame()); }
    internal void CallAfterFrame() { if ((_moments & Moments.AfterFrame) != 0 && _started && _enabledState) Guard(static b => b.OnAfterFrame()); }
    internal void CallPhysicsStep() { if ((_moments & Moments.PhysicsStep) != 0 && _started && _enabledState) Guard(static b => b.OnPhysicsStep()); }
    internal void CallImmediateGui(ImmediateGui gui)
    {
        if ((_moments & Moments.ImmediateGui) == 0 || !_started || !_enabledState) return;
        gui.Color = Color.White;   // one behaviour's tint does not carry into the next one's calls
        try { OnImmediateGui(gui); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }
    internal void CallPause(bool paused)
    {
        if (!_enabledState) return;
        try { OnPauseNotification(paused); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }
    internal void CallFocus(bool focused)
    {
        if (!_enabledState) return;
        try { OnFocusNotification(focused); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }
    internal void CallVisibility(bool visible)
    {
        if (!_woken || !_enabledState) return;
        try { OnVisibilityChanged(visible); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }
    /// <summary>Moment 0 begins, 1 stays, 2 ends.</summary>
    internal void CallContact(int moment, ContactInfo contact)
    {
        // Unlike the frame moments this does not test _started, so a contact can arrive before
        // OnStart; triggers follow the same rule.
        if ((_moments & Moments.Contact) == 0 || !_enabledState) return;
        try
        {
            if (moment == 0) OnContactBegin(contact);
            else if (moment == 1) OnContactStay(contact);
            else OnContactEnd(contact);
        }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    internal void CallTrigger(int moment, Collider other)
    {
        if ((_moments & Moments.Trigger) == 0 || !_enabledState) return;
        try
        {
            if (moment == 0) OnTriggerBegin(other);
            else if (moment == 1) OnTriggerStay(other);
            else OnTriggerEnd(other);
        }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    internal void CallTrigger2D(int moment, Collider2D other)
    {
        if ((_moments & Moments.Trigger2D) == 0 || !_enabledState) return;
        try
        {
            if (moment == 0) OnTrigger2DBegin(other);
            else if (moment == 1) OnTrigger2DStay(other);
            else OnTrigger2DEnd(other);
        }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>
    /// Needs only waking, so disabled behaviours hear of quitting too, whereas a parent change
    /// reaches enabled ones only.
    /// </summary>
    internal void CallQuitting() { if (_woken) Guard(static b => b.OnQuitting()); }
    internal void CallParentChanged() { if (_woken && _enabledState) Guard(static b => b.OnParentChanged()); }

    /// <summary>
    /// Takes static lambdas, which capture nothing and so allocate no closure per call. Moments
    /// with an argument would need a capture, hence their own try blocks.
    /// </summary>
    private void Guard(Action<Behaviour> moment)
    {
        try { moment(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>
    /// Writes the field directly, so no OnEnabled or OnDisabled runs; the woken and started flags
    /// stay this behaviour's own.
    /// </summary>
    internal void CopyStateFrom(Behaviour source) => _enabled = source._enabled;
}
