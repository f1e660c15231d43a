/*
 * Takes scene objects and their components through their lifecycle, from joining the game to
 * leaving it. Attach marks a whole subtree live before any callback runs, then activates its
 * active part, parents before children. Later changes of activity or of the enabled flag end in
 * EnableBehaviour or DisableBehaviour, which keep IsEnabledCalled in step with the behaviour's
 * place in the update list that the frame loop walks. Retire undoes all this, children first.
 * Lifecycle callbacks go through Call, which logs an exception instead of letting it break the
 * loop around it.
 */
namespace Roadhaul.Engine.Core;

// How objects and components go live, change activity and leave the scene.
public sealed partial class Game
{
    /// <summary>
    /// The member's name ends up in the log: Call passes it to ReportException when the callback
    /// throws.
    /// </summary>
    internal enum Callback
    {
        Created,
        Enabled,
        Disabled,
        FirstRun,
        Frame,
        AfterUpdates,
        FixedStep,
        Removed,
    }

    /// <summary>Brings a detached subtree into the scene, then runs the lifecycle of its active part.</summary>
    internal void Attach(SceneObject obj)
    {
        MarkLive(obj);
        if (obj.IsActive)
        {
            Activate(obj);
        }
    }

    internal void ActivityChanged(SceneObject obj, bool active)
    {
        // Iterates over a copy because a callback may add components to this same object, as a
        // behaviour that adds its own collider in OnCreated does.
        foreach (var component in obj.Components.ToArray())
        {
            if (active)
            {
                ComponentActivated(component);
            }
            else
            {
                ComponentDeactivated(component);
            }
        }
    }

    internal void ComponentAdded(Component component)
    {
        Register(component);
        // On an inactive object only the tick slot is taken here; OnCreated waits until the object
        // becomes active.
        if (component.Owner.IsActive)
        {
            ComponentActivated(component);
        }
    }

    internal void EnabledChanged(Component component)
    {
        // A behaviour not yet created needs nothing here, since ComponentActivated reads its
        // Enabled flag once OnCreated has run.
        if (component is not Behaviour behaviour || !component.Owner.IsActive || component.Owner.IsDestroyed || !behaviour.IsCreated)
        {
            return;
        }
        if (behaviour.Enabled && !behaviour.IsEnabledCalled)
        {
            EnableBehaviour(behaviour);
        }
        else if (!behaviour.Enabled && behaviour.IsEnabledCalled)
        {
            DisableBehaviour(behaviour);
        }
    }

    internal void ReportException(Behaviour behaviour, string what, Exception ex) =>
        ReportUnhandled($"Unhandled exception in {what} of {behaviour.GetType().Name} on '{behaviour.Owner?.Name}': {ex}");

    internal void Call(Behaviour behaviour, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Created: behaviour.InvokeCreated(); break;
                case Callback.Enabled: behaviour.InvokeEnabled(); break;
                case Callback.Disabled: behaviour.InvokeDisabled(); break;
                case Callback.FirstRun: behaviour.InvokeFirstRun(); break;
                case Callback.Frame: behaviour.InvokeFrame(); break;
                case Callback.AfterUpdates: behaviour.InvokeAfterUpdates(); break;
                case Callback.FixedStep: behaviour.InvokeFixedStep(); break;
                case Callback.Removed: behaviour.InvokeRemoved(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(behaviour, callback.ToString(), ex);
        }
    }

    /// <summary>Sends a trigger callback to every enabled behaviour on <paramref name="target"/>.</summary>
    public void SendTrigger(SceneObject target, SceneObject other, TriggerPhase phase)
    {
        if (!target.IsActive || target.IsDestroyed)
        {
            return;
        }
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Checked afresh for each component, so a callback that deactivates the target also
            // silences the behaviours after it.
            if (components[i] is not Behaviour behaviour || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: behaviour.InvokeEnterTrigger(other); break;
                    case TriggerPhase.Stay: behaviour.InvokeStayInTrigger(other); break;
                    case TriggerPhase.Leave: behaviour.InvokeLeaveTrigger(other); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(behaviour, $"trigger {phase}", ex);
            }
        }
    }

    private void MarkLive(SceneObject obj)
    {
        obj.Game = this;
        foreach (var component in obj.Components)
        {
            Register(component);
        }
        foreach (var child in obj.Children)
        {
            MarkLive(child);
        }
    }

    private void Activate(SceneObject obj)
    {
        // Repeated for each child because a callback on the parent may have switched that child
        // off in the meantime.
        if (!obj.IsActive || obj.Game != this)
        {
            return;
        }
        ActivityChanged(obj, true);
        foreach (var child in obj.Children.ToArray())
        {
            Activate(child);
        }
    }

    private void Register(Component component)
    {
        // The slot test keeps a component from being listed twice. WantsTick is read here and not
        // again by the frame loop.
        if (component.WantsTick && component.TickSlot < 0)
        {
            component.TickSlot = _ticking.Count;
            _ticking.Add(component);
        }
    }

    private void Unregister(Component component)
    {
        if (component.TickSlot >= 0)
        {
            // The entry is nulled, not removed, so other components' slot numbers and a loop in
            // progress stay valid. CompactSlots packs the list once vacancies exceed both 64 and a
            // quarter of it: with 200 entries, at 65.
            _ticking[component.TickSlot] = null;
            component.TickSlot = -1;
            _vacantTickSlots++;
        }
        if (component is Behaviour { UpdateSlot: >= 0 } behaviour)
        {
            _updating[behaviour.UpdateSlot] = null;
            behaviour.UpdateSlot = -1;
            _vacantUpdateSlots++;
        }
    }

    private void ComponentActivated(Component component)
    {
        if (component is Behaviour behaviour)
        {
            if (!behaviour.IsCreated)
            {
                // Set before the call, so OnCreated runs once even if it throws or causes another
                // activation.
                behaviour.IsCreated = true;
                Call(behaviour, Callback.Created);
            }
            // Tested after OnCreated, which may have disabled the behaviour, deactivated its
            // owner, or already enabled it through EnabledChanged.
            if (behaviour.Enabled && !behaviour.IsEnabledCalled && component.Owner.IsActive)
            {
                EnableBehaviour(behaviour);
            }
        }
        component.OnOwnerActivityChanged(true);
    }

    private void ComponentDeactivated(Component component)
    {
        if (component is Behaviour behaviour)
        {
            if (behaviour.IsEnabledCalled)
            {
                DisableBehaviour(behaviour);
            }
            // Deactivating the object ends its sequences; clearing only the Enabled flag goes
            // through DisableBehaviour and leaves them running.
            behaviour.StopAllSequences();
        }
        component.OnOwnerActivityChanged(false);
    }

    private void EnableBehaviour(Behaviour behaviour)
    {
        // Set before OnEnabled runs, so a behaviour that disables itself in there still gets its
        // matching OnDisabled.
        behaviour.IsEnabledCalled = true;
        if (behaviour.UpdateSlot < 0)
        {
            behaviour.UpdateSlot = _updating.Count;
            _updating.Add(behaviour);
        }
        // OnFirstRun happens once in a lifetime. If the behaviour is off when the queue is run,
        // its entry is dropped with IsFirstRunDone still false, and the next enabling queues it
        // again.
        if (!behaviour.IsFirstRunDone && !behaviour.IsFirstRunQueued)
        {
            behaviour.IsFirstRunQueued = true;
            _pendingFirstRuns.Add(behaviour);
        }
        Call(behaviour, Callback.Enabled);
    }

    private void DisableBehaviour(Behaviour behaviour)
    {
        behaviour.IsEnabledCalled = false;
        if (behaviour.UpdateSlot >= 0)
        {
            _updating[behaviour.UpdateSlot] = null;
            // Enabling it again appends it to the list, so it then runs after behaviours that
            // stayed enabled.
            behaviour.UpdateSlot = -1;
            _vacantUpdateSlots++;
        }
        Call(behaviour, Callback.Disabled);
    }

    /// <summary>Takes a subtree out of the scene for good: disables, ends sequences, then forgets it.</summary>
    private void Retire(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray())
        {
            Retire(child);
        }
        foreach (var component in obj.Components.ToArray())
        {
            if (obj.IsActive)
            {
                ComponentDeactivated(component);
            }
            else if (component is Behaviour inactive)
            {
                inactive.StopAllSequences();
            }
            if (component is Behaviour { IsCreated: true } behaviour)
            {
                Call(behaviour, Callback.Removed);
            }
            Unregister(component);
        }
        // Done last, so the callbacks above can still reach Game. PerformRemovals skips objects
        // marked this way, such as a child queued along with its parent.
        obj.IsDestroyed = true;
        obj.Game = null;
    }
}

public enum TriggerPhase
{
    Enter,
    Stay,
    Leave,
}
