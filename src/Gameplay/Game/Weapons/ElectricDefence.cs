using System.Collections;
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// What the city's emitter and the watch towers share: a target list rebuilt every 0.2 s (the enemies
/// in play, with every part of a boss, and the enemy bullets that can be shot down), the nearest target,
/// and the continuous beam that strikes it every <see cref="rateDamage"/> seconds while it is within
/// <see cref="targetRadius"/>. Ranges are measured in the plane. A target is checked when it is struck:
/// an entry that is no longer in play, or that is neither an enemy nor a bullet that can be shot down,
/// takes no strike and hides the beam.
/// </summary>
public abstract class ElectricDefence : Component
{
    public const float SearchInterval = 0.2f;

    /// <summary>The beam's template (a scene object with a <see cref="Beam"/>).</summary>
    public SceneObject? electric2;

    /// <summary>Attack range.</summary>
    public float targetRadius = 2f;

    /// <summary>Damage per strike.</summary>
    public float damage = 5f;

    /// <summary>Seconds between beam strikes (and a bolt's flight time).</summary>
    public float rateDamage = 0.5f;

    [NotAuthored]
    public List<Transform> enemies = new();

    private readonly List<Enemy> bossParts = new();

    [NotAuthored]
    public Transform? nearestEnemy;

    [NotAuthored]
    public SceneObject? currentElectric;

    protected float currentRateDamage;
    protected Transform? enemyRoot;
    protected Transform? bulletRoot;

    private readonly WaitSeconds searchWait = new(SearchInterval);
    private Beam? beam;

    /// <summary>Raised after each strike that landed, on an enemy or on a bullet.</summary>
    public event Action<ElectricDefence>? Struck;

    public float CurrentRateDamage => currentRateDamage;

    /// <summary>The beam's instance, once made.</summary>
    public Beam? CurrentBeam => beam;

    private bool isStarted;

    /// <summary>The search starts before the first frame, seeing what was spawned until then, and runs again each time the component comes back.</summary>
    protected override void OnStart()
    {
        // Room for a full screen of enemies and enemy shots, so the searches of a busy wave grow nothing.
        enemies.Capacity = Math.Max(enemies.Capacity, 512);
        bossParts.Capacity = Math.Max(bossParts.Capacity, 16);
        isStarted = true;
        StartRoutine(SearchEveryInterval());
    }

    protected override void OnEnable()
    {
        if (isStarted)
        {
            StartRoutine(SearchEveryInterval());
        }
    }

    /// <summary>Rebuilds the target list and picks the nearest active entry; with none the previous target stays.</summary>
    public void FindAllEnemy()
    {
        enemies.Clear();
        if (enemyRoot == null || !enemyRoot.SceneObject.IsAlive)
        {
            enemyRoot = Runtime.Find(EnemyPool.HeaderName)?.Transform;
        }

        if (enemyRoot == null)
        {
            return;
        }

        var children = enemyRoot.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            var enemy = child.SceneObject.GetComponent<Enemy>();
            if (enemy != null && enemy.Enabled)
            {
                enemies.Add(child);
            }

            if (child.SceneObject.GetComponent<Boss>() != null)
            {
                AddBossParts(child);
            }
        }

        if (bulletRoot == null || !bulletRoot.SceneObject.IsAlive)
        {
            bulletRoot = Runtime.Find(MunitionPoolEnemy.HeaderName)?.Transform;
        }

        if (bulletRoot != null)
        {
            var bullets = bulletRoot.Children;
            for (var i = 0; i < bullets.Count; i++)
            {
                var bullet = bullets[i];
                var munition = bullet.SceneObject.GetComponent<ModificationMunition>();
                if (bullet.SceneObject.ActiveSelf && munition != null && munition.Enabled)
                {
                    enemies.Add(bullet);
                }
            }
        }

        var own = Transform.Position;
        var best = float.PositiveInfinity;
        Transform? nearest = null;
        for (var i = 0; i < enemies.Count; i++)
        {
            var entry = enemies[i];
            if (!entry.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(entry.Position, own);
            if (d < best)
            {
                best = d;
                nearest = entry;
            }
        }

        if (nearest != null)
        {
            nearestEnemy = nearest;
        }

        AfterSearch();
    }

    /// <summary>Runs at the end of every search pass; the emitter checks its shield here.</summary>
    protected virtual void AfterSearch()
    {
    }

    /// <summary>Whether the beam may strike this frame (the emitter stops after game over).</summary>
    protected virtual bool CanStrike => true;

    /// <summary>
    /// The beam strike of this frame: hidden without a target in range; otherwise the countdown runs and
    /// at 0 the target (an enemy, or a bullet that can be shot down) is struck, and the beam is pointed
    /// at it and shown unless the strike finished it.
    /// </summary>
    public void ShootElectric2()
    {
        EnsureBeam();
        if (!CanStrike || nearestEnemy == null || !nearestEnemy.SceneObject.IsAlive)
        {
            HideBeam();
            return;
        }

        if (!nearestEnemy.SceneObject.ActiveInHierarchy)
        {
            // A target gone from play since the last search: the beam has nothing to point at.
            HideBeam();
            return;
        }

        var distance = PlanarDistance(nearestEnemy);
        if (distance > targetRadius)
        {
            HideBeam();
            return;
        }

        var enemy = nearestEnemy.SceneObject.GetComponent<Enemy>();
        var bullet = enemy == null ? nearestEnemy.SceneObject.GetComponent<ModificationMunition>() : null;
        if (enemy == null && bullet == null)
        {
            HideBeam();
            return;
        }

        var shown = true;
        currentRateDamage -= Time.DeltaTime;
        if (currentRateDamage <= 0f)
        {
            currentRateDamage = rateDamage;
            if (enemy != null)
            {
                using (DamageLedger.From(SceneObject.Name))
                {
                    enemy.TakeHit(damage);
                }

                shown = enemy.CurrentVitals.Health > 0f && nearestEnemy.SceneObject.ActiveInHierarchy;
            }
            else
            {
                bullet!.TakeHit();
                shown = bullet.MunitionStrength > 0 && nearestEnemy.SceneObject.ActiveInHierarchy;
            }

            Struck?.Invoke(this);
        }

        if (!shown)
        {
            HideBeam();
            return;
        }

        PointBeamAt(nearestEnemy, distance);
    }

    protected static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    protected float PlanarDistance(Transform target) => PlanarDistance(target.Position, Transform.Position);

    protected void RaiseStruck() => Struck?.Invoke(this);

    protected void HideBeam()
    {
        if (currentElectric != null && currentElectric.IsAlive && currentElectric.ActiveSelf)
        {
            currentElectric.SetActive(false);
        }
    }

    private void PointBeamAt(Transform target, float distance)
    {
        if (currentElectric == null || !currentElectric.IsAlive)
        {
            return;
        }

        var own = Transform.Position;
        var to = target.Position;
        var angle = Math2D.VectorToDegree(new Vector2(to.X - own.X, to.Y - own.Y));
        currentElectric.Transform.SetPositionAndRotation(own, Rotations.AboutZ(angle - 90f));
        if (beam != null)
        {
            beam.maxLength = distance;
        }

        if (!currentElectric.ActiveSelf)
        {
            currentElectric.SetActive(true);
        }

        beam?.Refresh();
    }

    private void EnsureBeam()
    {
        if (currentElectric != null || electric2 == null)
        {
            return;
        }

        currentElectric = Clone(electric2, Transform.Position, Quaternion.Identity);
        currentElectric.SetActive(false);
        beam = currentElectric.GetComponent<Beam>();
    }

    private void AddBossParts(Transform boss)
    {
        boss.SceneObject.GetComponentsInChildren(bossParts);
        foreach (var part in bossParts)
        {
            if (part.Enabled && part.SceneObject.ActiveInHierarchy)
            {
                enemies.Add(part.Transform);
            }
        }
    }

    private IEnumerator SearchEveryInterval()
    {
        while (true)
        {
            FindAllEnemy();
            yield return searchWait;
        }
    }
}
