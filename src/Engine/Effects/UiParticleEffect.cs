namespace Shardfall.Engine;

/// <summary>
/// A particle effect drawn in the user interface: a <see cref="ParticleSystem"/> on the same object (added
/// when missing) that simulates in canvas units around this rectangle's pivot (x right, y up) and draws
/// as screen quads in the UI tree's order, under the canvas groups and masks above it. Start sizes and
/// speeds are canvas units; gravity is the physics world's times <see cref="ParticleMainModule.gravityModifier"/>
/// times <see cref="unitsPerWorldUnit"/>. Collisions and trails are world features and do not apply here.
/// <see cref="Graphic.color"/> tints every particle.
/// </summary>
public sealed class UiParticleEffect : Graphic
{
    /// <summary>Canvas units per world unit for gravity.</summary>
    public float unitsPerWorldUnit = 100f;

    private ParticleSystem? system;

    public UiParticleEffect()
    {
        raycastTarget = false;
    }

    /// <summary>The particle system that holds this effect's settings and particles.</summary>
    public ParticleSystem System
    {
        get
        {
            if (system == null || !system.IsAlive)
            {
                system = SceneObject.GetComponent<ParticleSystem>() ?? SceneObject.AddComponent<ParticleSystem>();
                system.AttachUi(this);
            }

            return system;
        }
    }

    public bool IsPlaying => System.IsPlaying;

    public void Play() => System.Play();

    public void Stop(bool clear = false) => System.Stop(clear);

    protected override void OnValidate()
    {
        base.OnValidate();
        _ = System;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _ = System;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _ = System;
    }

    internal override void Draw(UiDrawContext context, float groupAlpha)
    {
        if (system != null && system.IsActiveAndEnabled)
        {
            system.DrawUi(context.List, RectTransform, FinalColor(color, groupAlpha));
        }
    }
}
