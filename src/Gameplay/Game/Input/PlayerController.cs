using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The touch-controlled player of the game layer: keeps the special abilities and passive effects the
/// skills grant (passives are applied every frame), shows a square marker under a held pointer, and
/// has a simple health pool that enemy contact drains.
/// </summary>
public sealed class PlayerController : Component
{
    public float maxHealth = 100f;

    public float currentHealth;

    /// <summary>Damage per second while touching an enemy.</summary>
    public float damageRate = 10f;

    /// <summary>Marker shown under a held pointer.</summary>
    public SceneObject? squareAreaPrefab;

    /// <summary>Set by <see cref="UpdateStats"/>; nothing reads it yet.</summary>
    public float attackDamage = 10f;

    public UiEvent onHealthChanged = new();

    public UiEvent onPlayerDeath = new();

    [NotAuthored]
    public List<ISpecialAbility> specialAbilities = new();

    [NotAuthored]
    public List<IPassiveEffect> passiveEffects = new();

    private readonly Collider2D[] overlapBuffer = new Collider2D[32];
    private SceneObject? currentSquareArea;
    private bool isTouching;
    private int usedAbilities;
    private Vector2 touchPosition;

    public bool IsTouching => isTouching;

    public Vector2 TouchPosition => touchPosition;

    public SceneObject? CurrentSquareArea => currentSquareArea;

    protected override void OnStart()
    {
        currentHealth = maxHealth;
        var camera = Runtime.Graphics.MainCamera;
        if (camera != null)
        {
            var bottom = camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, 0f));
            Transform.Position = new Vector3(bottom.X, bottom.Y + 0.5f, 0f);
        }
    }

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown(ProjectInput.Ability))
        {
            ActivateNextSpecialAbility();
        }

        HandlePointer();
        for (var i = 0; i < passiveEffects.Count; i++)
        {
            passiveEffects[i]?.Apply(this);
        }
    }

    /// <summary>Each physics step in contact with an object tagged "Enemy" costs <see cref="damageRate"/> × the step time.</summary>
    protected override void OnCollisionStay(Collision2D collision)
    {
        if (collision.SceneObject != null && collision.SceneObject.CompareTag("Enemy"))
        {
            TakeDamage(damageRate * Time.DeltaTime);
        }
    }

    public void AddSpecialAbility(ISpecialAbility ability) => specialAbilities.Add(ability);

    public void AddPassiveEffect(IPassiveEffect effect) => passiveEffects.Add(effect);

    /// <summary>Activates ability <paramref name="index"/> when there is one; otherwise nothing.</summary>
    public void ActivateSpecialAbility(int index)
    {
        if (index >= 0 && index < specialAbilities.Count)
        {
            specialAbilities[index]?.Activate(this);
        }
    }

    /// <summary>
    /// Activates the next special ability not yet used by this controller (the "Ability" button): each
    /// ability held serves once per ship, that is once per level scene. False when none is left.
    /// </summary>
    public bool ActivateNextSpecialAbility()
    {
        if (usedAbilities >= specialAbilities.Count)
        {
            return false;
        }

        ActivateSpecialAbility(usedAbilities++);
        return true;
    }

    public void Heal(float amount)
    {
        currentHealth = MathF.Min(currentHealth + amount, maxHealth);
    }

    public void TakeDamage(float damage)
    {
        currentHealth = MathF.Max(currentHealth - damage, 0f);
        onHealthChanged?.Invoke();
        if (currentHealth <= 0f)
        {
            onPlayerDeath?.Invoke();
        }
    }

    public void Die()
    {
        onPlayerDeath?.Invoke();
    }

    public void UpdateStats(float newAttackDamage)
    {
        attackDamage = newAttackDamage;
    }

    private void HandlePointer()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            isTouching = true;
            touchPosition = PointerWorldPoint();
            if (squareAreaPrefab != null)
            {
                currentSquareArea = Clone(squareAreaPrefab, new Vector3(touchPosition, 0f), Quaternion.Identity);
            }
        }
        else if (Input.GetMouseButton(MouseButton.Left))
        {
            touchPosition = PointerWorldPoint();
            if (currentSquareArea.Exists())
            {
                currentSquareArea!.Transform.Position = new Vector3(touchPosition, 0f);
            }
        }
        else if (Input.GetMouseButtonUp(MouseButton.Left))
        {
            isTouching = false;
            if (currentSquareArea.Exists())
            {
                var scale = currentSquareArea!.Transform.LocalScale;
                Physics.OverlapBox(touchPosition, new Vector2(scale.X, scale.Y), 0f, LayerMask.All, overlapBuffer);
                Array.Clear(overlapBuffer);
                Destroy(currentSquareArea);
            }

            currentSquareArea = null;
        }
    }

    private Vector2 PointerWorldPoint()
    {
        var camera = Runtime.Graphics.MainCamera;
        if (camera == null)
        {
            return touchPosition;
        }

        var pointer = Input.MousePosition;
        var point = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0f));
        return new Vector2(point.X, point.Y);
    }
}
