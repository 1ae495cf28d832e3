using System.Collections;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// An agent that rams and is rammed: body contact with the opposing faction hurts each side by the
/// other's collision damage, then the hurt side ignores body contact for a cool-down.
/// </summary>
public abstract class AgentCollidable : Agent
{
    public CoreDelegate? OnTakeCollision;
    public CoreDelegate? OnDealCollision;

    /// <summary>Damage dealt to the opposing faction by body contact, before the multiplier.</summary>
    public float collisionDamage;

    /// <summary>Whether body contact can hurt this agent at all.</summary>
    public bool canTakeCollisions;

    public float collisionCoolDownTime;

    private bool canTakeCollisionsNow;
    private WaitSeconds? coolDownWait;

    /// <summary>Whether body contact can hurt this agent right now (false during the cool-down).</summary>
    public bool CanTakeCollisions
    {
        get => canTakeCollisionsNow;
        set => canTakeCollisionsNow = value;
    }

    public virtual float CollisionDamage => collisionDamage;

    /// <summary>The physics layer of the opposing faction's agents.</summary>
    public abstract int OpposingFactionLayer { get; }

    public override void ResetSettings()
    {
        base.ResetSettings();
        CanTakeCollisions = canTakeCollisions;
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (!CanTakeCollisions || IsInvincible)
        {
            return;
        }

        var other = collision.Collider?.SceneObject;
        if (other != null && other.Layer == OpposingFactionLayer)
        {
            HitByOpposingFaction(collision);
        }
    }

    public virtual void HitByOpposingFaction(Collision2D collision)
    {
        var other = collision.Collider?.SceneObject.GetComponent<AgentCollidable>();
        if (other == null)
        {
            Logger.Print("AgentCollidable: Did you assign an enemy/player layer to something which isn't an enemy/player, or did you forget to add an enemy or player component somewhere? Was unable to get thecomponent of an agentCollidable when was hit by what was supposed to be an agentCollidable.");
            return;
        }

        if (other.CollisionDamage > 0f)
        {
            ProcessCollisionHit(other);
        }
    }

    public virtual void ProcessCollisionHit(AgentCollidable other)
    {
        OnTakeCollision?.Invoke(null);
        other.OnDealCollision?.Invoke(null);
        if (IsInPlay)
        {
            StartRoutine(CoolDownAfterCollision());
        }

        using (DamageLedger.From("Collision"))
        {
            TakeHit(other.CollisionDamage);
        }
    }

    public override void Subscribe(CoreDelegate method, AgentEvent agentEvent)
    {
        switch (agentEvent)
        {
            case AgentEvent.TakeCollision:
                OnTakeCollision += method;
                return;
            case AgentEvent.DealCollision:
                OnDealCollision += method;
                return;
            default:
                base.Subscribe(method, agentEvent);
                return;
        }
    }

    /// <summary>Blocks body damage for <see cref="collisionCoolDownTime"/> seconds of game time.</summary>
    public virtual IEnumerator CoolDownAfterCollision()
    {
        CanTakeCollisions = false;
        coolDownWait ??= new WaitSeconds(0f);
        coolDownWait.Seconds = collisionCoolDownTime;
        yield return coolDownWait;
        if (canTakeCollisions)
        {
            CanTakeCollisions = true;
        }
    }
}
