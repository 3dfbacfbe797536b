using System.Collections;

namespace Kovel;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Callback order for one behaviour:
/// OnCreate (once, when first in an active hierarchy), OnEnable, OnStart / StartRoutine (once, before its
/// first update), then every frame OnFixedStep, OnUpdate, OnLateUpdate, OnGui; OnDisable on disable or
/// deactivation and before OnDestroy. Only overridden per-frame callbacks cost anything per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled; // currently between OnEnable and OnDisable
    internal bool InStartQueue;
    internal int[] ListSlots = [-1, -1, -1, -1, -1, -1];
    internal readonly Callbacks Overridden;
    internal List<Routine>? Routines;

    protected Behaviour()
    {
        Overridden = CallbackTable.For(GetType());
    }

    /// <summary>Enabled behaviours on active objects receive callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner != null && !Destroyed) Refresh();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;

    /// <summary>Once, when the behaviour is first on an active object (inside AddComponent when it is).</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>Once, before the first update.</summary>
    protected virtual void OnStart() { }

    /// <summary>A start that runs as a routine; started right after <see cref="OnStart"/> when not null.</summary>
    protected virtual IEnumerator? StartRoutine() => null;

    protected virtual void OnFixedStep() { }

    protected virtual void OnUpdate() { }

    /// <summary>Every frame, after all updates and routine steps.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>The immediate-mode GUI pass, after cameras have rendered.</summary>
    protected virtual void OnGui() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>When the behaviour is destroyed (after OnDisable).</summary>
    protected virtual void OnDestroy() { }

    // The frame loop calls the callbacks through these, so subclasses in any assembly override them as plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();
    internal void CallStart() => OnStart();
    internal IEnumerator? CallStartRoutine() => StartRoutine();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallGui() => OnGui();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallQuit() => OnApplicationQuit();
    internal void CallDestroy() => OnDestroy();

    // ---- routines ----

    /// <summary>Starts a routine hosted on this behaviour; it runs to its first yield before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (!EnabledCalled)
        {
            Log.Error($"Behaviour.StartRoutine: '{Name}' ({GetType().Name}) is inactive or disabled; the routine does not run.");
            r.Finish();
            return r;
        }
        (Routines ??= new List<Routine>()).Add(r);
        Engine.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Host != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => Routines?.Remove(r);

    // ---- life cycle plumbing ----

    internal override void OnAttached() => Refresh();

    internal override void OnHierarchyActiveChanged() => Refresh();

    /// <summary>Brings callbacks in line with the enabled flag and the object's activity.</summary>
    internal void Refresh()
    {
        if (Destroyed) return;
        var owner = Owner;
        if (owner == null || !owner.ActiveInHierarchy) { SetEnabledState(false); return; }
        if (!Created)
        {
            Created = true;
            Engine.Invoke(this, static b => b.CallCreate());
            if (Destroyed || Owner == null || !Owner.ActiveInHierarchy) return;
        }
        SetEnabledState(_enabled);
    }

    private void SetEnabledState(bool on)
    {
        if (EnabledCalled == on) return;
        EnabledCalled = on;
        if (on)
        {
            Engine.Behaviours.Register(this);
            Engine.Invoke(this, static b => b.CallEnable());
        }
        else
        {
            Engine.Behaviours.Unregister(this);
            StopAllRoutines();
            Engine.Invoke(this, static b => b.CallDisable());
        }
    }

    internal override void BeforeDetach()
    {
        SetEnabledState(false);
        if (Created) Engine.Invoke(this, static b => b.CallDestroy());
        Engine.Behaviours.Forget(this);
    }
}
