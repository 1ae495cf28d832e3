using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

public enum TypeShoot
{
    projectileElectric = 0,
    staticElectric = 1,
}

/// <summary>
/// The city's emitter. It draws the atmosphere, a half circle whose radius eases toward the attack range
/// <see cref="ElectricDefence.targetRadius"/>, and strikes the nearest enemy inside it with a travelling
/// bolt or the continuous beam. While the player has shield points it draws the shield half circle and
/// destroys enemies that come within its radius + 0.5, the player taking their collision damage. After
/// game over it stops striking and turns the city red. The upgrade cards change its range, damage and rate.
/// </summary>
public sealed class HalfCircleGenerator : ElectricDefence
{
    /// <summary>The shield circle's radius set by the shield card.</summary>
    public const float ShieldCardRadius = 1.5f;

    /// <summary>The smallest time between strikes the rate cards can bring the emitter to.</summary>
    public const float MinRateDamage = 0.05f;

    private static readonly RuntimeScoped<HalfCircleGenerator?> instance = new(() => null);

    /// <summary>Parent of the city sprites; its first three children turn red after game over.</summary>
    public Transform? city;

    /// <summary>The travelling bolt's template.</summary>
    public SceneObject? electric;

    public LineRenderer? lineRenderer;
    public LineRenderer? lineRendererShield;
    public int segments = 50;

    /// <summary>Starting radius of the drawn atmosphere.</summary>
    public float radius = 2f;

    public Text? shieldText;

    public float targetRadiusShield;
    public TypeShoot typeShoot;
    public float radiusChangeSpeed = 1f;
    public Color colorT = new(1f, 0f, 0f, 1f);

    [NotAuthored]
    public Player? player;

    private float currentRadius;
    private bool isGameOver;
    private float r;
    private float g;
    private float b;
    private float a;
    private bool shootElectric;
    private SceneObject? bolt;
    private Tween? boltTween;
    private Action? boltArrived;
    private Level? gameOverSource;
    private int shownShield = -1;
    private readonly Vector3[] points = new Vector3[51];

    /// <summary>The emitter of the current level; none once it is destroyed.</summary>
    public static HalfCircleGenerator? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    public float CurrentRadius => currentRadius;

    public bool IsGameOver => isGameOver;

    public bool IsBoltInFlight => shootElectric;

    public Color CityColor => new(r, g, b, a);

    /// <summary>Raised when the shield destroys an enemy that came too close.</summary>
    public event Action<Enemy>? ShieldKilled;

    protected override bool CanStrike => !isGameOver;

    protected override void OnCreate()
    {
        instance.Value = this;
        boltArrived = BoltArrived;
    }

    protected override void OnStart()
    {
        if (lineRenderer == null)
        {
            lineRenderer = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        }

        Logger.Debug("Color : ", colorT, static c => c.ToString());
        var first = FirstCitySprite(0);
        var start = first?.color ?? Color.White;
        (r, g, b, a) = (start.r, start.g, start.b, start.a);
        currentRadius = radius;
        currentRateDamage = rateDamage;
        base.OnStart();
    }

    protected override void OnDestroy()
    {
        if (gameOverSource != null)
        {
            gameOverSource.OnGameOver -= OnGameOver;
        }
    }

    /// <summary>
    /// Keeps the player and binds the emitter's game-over handler to the level's game over (not to each
    /// lost life: a ship that respawns leaves the city defended).
    /// </summary>
    public void SetListener(AgentCollidable? agent)
    {
        player = agent as Player;
        var level = Level.Instance;
        if (level != null && !ReferenceEquals(level, gameOverSource))
        {
            if (gameOverSource != null)
            {
                gameOverSource.OnGameOver -= OnGameOver;
            }

            gameOverSource = level;
            level.OnGameOver += OnGameOver;
        }
    }

    /// <summary>Grows the attack range; a range that would come out at 1 becomes 2.</summary>
    public void IncreaseRadiusBy(float amount)
    {
        targetRadius += amount;
        if (MathF.Abs(targetRadius - 1f) < 1e-4f)
        {
            targetRadius = 2f;
        }
    }

    public void IncreaseDamageBy(float amount) => damage += amount;

    /// <summary>Shortens the time between strikes, never below <see cref="MinRateDamage"/>.</summary>
    public void DecreaseRate(float amount) => rateDamage = MathF.Max(MinRateDamage, rateDamage - amount);

    protected override void OnUpdate()
    {
        if (Runtime.DeveloperMode)
        {
            if (Input.GetKey(Key.Keypad1))
            {
                targetRadius = 2f;
            }
            else if (Input.GetKey(Key.Keypad2))
            {
                targetRadius = 3f;
            }
        }

        currentRadius = MoveTowards(currentRadius, targetRadius, radiusChangeSpeed * Time.DeltaTime);
        DrawHalfCircle(lineRenderer, currentRadius);
        DrawShield();
        if (typeShoot == TypeShoot.projectileElectric)
        {
            ShootElectric();
        }
        else
        {
            ShootElectric2();
        }

        if (isGameOver)
        {
            TintCity();
        }
    }

    /// <summary>
    /// The bolt strike: one bolt at a time flies to an enemy in range over <see cref="ElectricDefence.rateDamage"/>
    /// seconds; when it arrives, the target of that moment takes the hit if it is still an enemy in play.
    /// </summary>
    public void ShootElectric()
    {
        if (isGameOver || nearestEnemy == null || !nearestEnemy.SceneObject.ActiveInHierarchy || shootElectric)
        {
            return;
        }

        if (PlanarDistance(nearestEnemy) > targetRadius || nearestEnemy.SceneObject.GetComponent<Enemy>() == null)
        {
            return;
        }

        if (electric == null)
        {
            return;
        }

        // One bolt is in flight at a time, so one instance serves every strike.
        if (bolt == null || !bolt.IsAlive)
        {
            bolt = Clone(electric, Transform.Position, Quaternion.Identity);
        }

        shootElectric = true;
        var own = Transform.Position;
        var to = nearestEnemy.Position;
        bolt.Transform.Position = own;
        bolt.SetActive(true);
        boltTween = bolt.Transform.TweenPosition(new Vector3(to.X, to.Y, own.Z), MathF.Max(0f, rateDamage)).OnComplete(boltArrived);
    }

    private void BoltArrived()
    {
        boltTween = null;
        shootElectric = false;
        if (bolt != null && bolt.IsAlive)
        {
            bolt.SetActive(false);
        }

        var target = nearestEnemy;
        var enemy = target != null && target.SceneObject.ActiveInHierarchy ? target.SceneObject.GetComponent<Enemy>() : null;
        if (enemy != null)
        {
            using (DamageLedger.From(SceneObject.Name))
            {
                enemy.TakeHit(damage);
            }

            RaiseStruck();
        }
    }

    protected override void AfterSearch()
    {
        if (!player.Exists() || player!.CurrentVitals.Shield <= 0f)
        {
            return;
        }

        var own = Transform.Position;
        for (var i = 0; i < enemies.Count; i++)
        {
            var entry = enemies[i];
            if (!entry.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var distance = PlanarDistance(entry.Position, own);
            Logger.Debug("Jaraknya adalah : ", distance, static d => d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (distance >= targetRadiusShield + 0.5f)
            {
                continue;
            }

            var enemy = entry.SceneObject.GetComponent<Enemy>();
            if (enemy == null)
            {
                continue;
            }

            var collisionDamage = enemy.CollisionDamage;
            using (DamageLedger.From(SceneObject.Name))
            {
                enemy.TakeHit(9999f);
                player.TakeHit(collisionDamage);
            }

            ShieldKilled?.Invoke(enemy);
            if (!player.Exists() || player.CurrentVitals.Shield <= 0f)
            {
                return;
            }
        }
    }

    private void OnGameOver(Corvane.EventArgs? args)
    {
        isGameOver = true;
        HideBeam();
    }

    private void DrawShield()
    {
        var shield = player.Exists() ? player!.CurrentVitals.Shield : 0f;
        if (shield <= 0f)
        {
            targetRadiusShield = 0f;
            if (shieldText != null && shieldText.SceneObject.ActiveSelf)
            {
                shieldText.SceneObject.SetActive(false);
            }
        }
        else if (shieldText != null)
        {
            if (!shieldText.SceneObject.ActiveSelf)
            {
                shieldText.SceneObject.SetActive(true);
            }

            var points = (int)shield;
            if (points != shownShield)
            {
                // The label's text is only rebuilt when the whole number it shows changes.
                shownShield = points;
                shieldText.text = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        DrawHalfCircle(lineRendererShield, targetRadiusShield);
    }

    private void DrawHalfCircle(LineRenderer? line, float radius)
    {
        if (line == null)
        {
            return;
        }

        var count = Math.Max(1, segments) + 1;
        var buffer = count <= points.Length ? points : new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var theta = i * MathF.PI / (count - 1);
            buffer[i] = new Vector3(MathF.Cos(theta) * radius, MathF.Sin(theta) * radius, 0f);
        }

        line.useWorldSpace = false;
        line.startWidth = 0.1f;
        line.endWidth = 0.1f;
        line.SetPositions(buffer.AsSpan(0, count));
    }

    private void TintCity()
    {
        var step = 0.3f * Time.DeltaTime;
        r = MoveTowards(r, colorT.r, step);
        g = MoveTowards(g, colorT.g, step);
        b = MoveTowards(b, colorT.b, step);
        a = MoveTowards(a, colorT.a, step);
        for (var i = 0; i < 3; i++)
        {
            var sprite = FirstCitySprite(i);
            if (sprite != null)
            {
                sprite.color = new Color(r, g, b, a);
            }
        }
    }

    private SpriteRenderer? FirstCitySprite(int child) =>
        city != null && child < city.ChildCount ? city.GetChild(child).SceneObject.GetComponent<SpriteRenderer>() : null;

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
