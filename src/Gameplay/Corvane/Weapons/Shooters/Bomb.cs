using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The player's screen-clearing special: a limited stock of bombs, each of which hits every enemy in
/// play, grants the player a short invincibility and starts a cool-down. Fired with fire 2, or as an
/// animated nuclear missile (<see cref="FireBoom"/>) bound to a control of the game's screen. Every
/// change of the count raises <see cref="OnBombsCountChange"/> and refreshes the label.
/// </summary>
public class Bomb : Component
{
    private static readonly RuntimeScoped<Bomb?> instance = new(() => null);

    public CoreDelegate? OnBombsCountChange;

    /// <summary>The new bomb count, raised right after <see cref="OnBombsCountChange"/>; allocates nothing.</summary>
    public TotalHandler? BombsCountChanged;

    /// <summary>Shows the count and the maximum (3/5).</summary>
    public Text? textBombCount;

    public int bombsCount = 3;
    public int bombsMaxCount = 5;
    public float bombDamage = 100f;

    /// <summary>Seconds of game time between two bombs.</summary>
    public float bombTimer = 3f;

    public float playerInvincibilityTime = 2f;

    /// <summary>Whether a bomb also clears the enemy shots and spray droplets in play when it hits.</summary>
    public bool clearsEnemyMunitions = true;

    /// <summary>The sound of a bomb going off.</summary>
    public VolumetricAC? bombSFX;

    [NotAuthored]
    public AudioSource? audioSource;

    [NotAuthored]
    public bool canPlaySFX;

    /// <summary>Raised with no arguments whenever a bomb goes off.</summary>
    public CoreDelegate? OnFiringBomb;

    /// <summary>The missile template of the animated bomb.</summary>
    public SceneObject? missileNuclear;

    /// <summary>The explosion template of the animated bomb.</summary>
    public SceneObject? nuclearBoom;

    private bool isFiring;
    private float currentBombTimer;
    private readonly List<IInGamePool> targets = new(256);

    /// <summary>The bomb of the current level; a destroyed one reads as none.</summary>
    public static Bomb? Instance
    {
        get => instance.Value.Exists() ? instance.Value : null;
        private set => instance.Value = value;
    }

    /// <summary>Writing clamps to [0, <see cref="bombsMaxCount"/>]; a change raises the count event and refreshes the label.</summary>
    public int BombsCount
    {
        get => bombsCount;
        set => SetCount(value, raiseWhenUnchanged: false);
    }

    public bool IsFiring => isFiring;

    protected override void OnValidate()
    {
        if (bombsCount < 0)
        {
            bombsCount = -bombsCount;
        }

        if (bombsMaxCount < bombsCount)
        {
            bombsMaxCount = bombsCount;
        }
    }

    /// <summary>Publishes the instance and, when the bomb has a sound, gives the bomb its own audio source for it.</summary>
    protected override void OnCreate()
    {
        Instance = this;
        var clip = bombSFX is { HasClip: true } ? bombSFX.AC : null;
        if (clip == null)
        {
            return;
        }

        audioSource = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.clip = clip;
            s.volume = bombSFX!.Volume;
            s.outputGroup = AudioManager.Current?.SfxMixerGroup ?? Runtime.Audio.Mixer.FindGroup("SFX");
        });
        canPlaySFX = true;
    }

    protected override void OnStart() => UpdateText();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this))
        {
            Instance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (currentBombTimer < float.Epsilon)
        {
            isFiring = false;
            currentBombTimer = bombTimer;
        }
        else if (isFiring)
        {
            currentBombTimer -= Time.DeltaTime;
            return;
        }

        if (PlayerInput.IsFire2Pressed && bombsCount > 0)
        {
            isFiring = true;
            InvokeBombEvents();
            PlaySound();
            GrantInvincibility();
            DecrementCount();
            DamageAllEnemies();
        }
    }

    /// <summary>count = clamp(count + adjustment); raises the count event whenever the adjustment is not 0.</summary>
    public void AdjustBombsCount(int adjustment) => SetCount(bombsCount + adjustment, raiseWhenUnchanged: adjustment != 0);

    /// <summary>Shows the count and the maximum on the label.</summary>
    public void UpdateText()
    {
        if (textBombCount.Exists())
        {
            textBombCount!.text = bombsCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
                                  bombsMaxCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The animated bomb: spends a bomb at once, launches the missile from the player's weapons, hits
    /// every enemy 3 s later and clears the missile and explosion after. The waits are real
    /// milliseconds bound to this bomb: they run while play is frozen or the bomb's object is switched
    /// off, and end when the bomb is destroyed with its level.
    /// </summary>
    public void FireBoom()
    {
        if (bombsCount <= 0)
        {
            return;
        }

        isFiring = true;
        InvokeBombEvents();
        PlaySound();
        GrantInvincibility();
        DecrementCount();
        LaunchNuclearMissile();
    }

    private async void LaunchNuclearMissile()
    {
        SceneObject? missile = null;
        SceneObject? explosion = null;
        if (missileNuclear.Exists())
        {
            var launched = Runtime.Clone(missileNuclear!, LaunchPosition(), Quaternion.Identity);
            missile = launched;
            launched.Transform.TweenLocalPositionY(5f, 1f).SetUpdate(true).OnComplete(() => explosion = Explode(launched));
        }

        await DelayRealMilliseconds(3000);
        DamageAllEnemies();
        await DelayRealMilliseconds(500);
        if (missile.Exists())
        {
            Runtime.Destroy(missile!);
        }

        await DelayRealMilliseconds(1500);
        if (explosion.Exists())
        {
            Runtime.Destroy(explosion!);
        }
    }

    /// <summary>The explosion at the missile once its climb is over; none when the bomb or the missile is gone.</summary>
    private SceneObject? Explode(SceneObject missile)
    {
        if (!IsAlive || !missile.Exists() || !nuclearBoom.Exists())
        {
            return null;
        }

        return Runtime.Clone(nuclearBoom!, missile.Transform.Position, Quaternion.Identity);
    }

    /// <summary>
    /// The run controller's ship's "Weapons" child; the level's ship stands in when there is no run
    /// controller, and the bomb itself when there is no ship at all.
    /// </summary>
    private Vector3 LaunchPosition()
    {
        var player = Shardfall.Game.GameSetting.Instance?.player;
        if (!player.Exists())
        {
            player = Level.Instance?.PlayerComp;
        }

        if (!player.Exists())
        {
            return Transform.Position;
        }

        var weapons = player!.SceneObject.FindChild("Weapons");
        return weapons != null ? weapons.Transform.Position : player.Transform.Position;
    }

    private void PlaySound()
    {
        if (canPlaySFX && audioSource.Exists())
        {
            audioSource!.Play();
        }
    }

    private void InvokeBombEvents()
    {
        OnFiringBomb?.Invoke(null);
        var level = Level.Instance;
        if (level.Exists() && level!.PlayerComp.Exists() && level.IsPlayerAlive)
        {
            level.PlayerComp!.NotifiyOfFiringBomb();
        }
    }

    private void GrantInvincibility()
    {
        var player = Level.Instance?.PlayerComp;
        if (playerInvincibilityTime > float.Epsilon && player.Exists())
        {
            player!.InvincibilityTimeCounter += playerInvincibilityTime;
        }
    }

    private void DecrementCount() => SetCount(bombsCount - 1, raiseWhenUnchanged: true);

    /// <summary>
    /// Hits every enemy registered in play when the bomb went off (enemies leaving because of the hit do
    /// not disturb the walk) and, when <see cref="clearsEnemyMunitions"/>, first clears the enemy fire.
    /// </summary>
    private void DamageAllEnemies()
    {
        if (clearsEnemyMunitions)
        {
            ClearEnemyMunitions();
        }

        if (!InGamePoolManager.DoesContainItems<Enemy>())
        {
            return;
        }

        targets.Clear();
        targets.AddRange(InGamePoolManager.GetList<Enemy>()!);
        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i] is Enemy enemy)
            {
                using (DamageLedger.From("Bomb"))
                {
                    enemy.TakeHit(bombDamage);
                }
            }
        }

        targets.Clear();
    }

    /// <summary>
    /// Returns every enemy shot in play to its pool and clears the droplets of the sprays of the enemies
    /// in play. Returns how many shots and droplets were cleared.
    /// </summary>
    public int ClearEnemyMunitions()
    {
        var cleared = 0;
        var header = MunitionPoolEnemy.Instance?.PoolHierarchy;
        if (header != null)
        {
            var children = header.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var go = children[i].SceneObject;
                if (go.ActiveSelf && go.GetComponent<Munition>() is { } shot)
                {
                    shot.Despawn();
                    cleared++;
                }
            }
        }

        var enemies = InGamePoolManager.GetList<Enemy>();
        for (var e = 0; enemies != null && e < enemies.Count; e++)
        {
            if (enemies[e] is not Enemy enemy)
            {
                continue;
            }

            foreach (var weapon in enemy.ParticleWeapons)
            {
                if (weapon?.Psr is { particleCount: > 0 } spray)
                {
                    cleared += spray.particleCount;
                    spray.Clear();
                }
            }
        }

        return cleared;
    }

    private void SetCount(int value, bool raiseWhenUnchanged)
    {
        var previous = bombsCount;
        bombsCount = Math.Clamp(value, 0, Math.Max(0, bombsMaxCount));
        if (bombsCount != previous || raiseWhenUnchanged)
        {
            OnBombsCountChange?.Invoke(new BombArgs(bombsCount));
            BombsCountChanged?.Invoke(bombsCount);
            UpdateText();
        }
    }
}
