using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Base of the components that swap a sprite by the direction of the object's mover. On creation it
/// takes the mover and sprite renderer of the object when none is assigned and remembers the
/// renderer's sprite as the idle one; any missing piece is reported and leaves it inactive.
/// </summary>
public abstract class SpriteSwapperByDirection : Component
{
    public Mover? mover;
    public SpriteRenderer? spriteRenderer;

    protected Sprite? idleSprite;
    protected bool canSwapSprite;

    public bool CanSwapSprite => canSwapSprite;

    public Sprite? IdleSprite => idleSprite;

    protected override void OnCreate()
    {
        if (mover == null)
        {
            mover = GetComponent<Mover>();
            if (mover == null)
            {
                Logger.Print("SpriteSwapperByDirection: Trying to find a mover but can't find any.");
                return;
            }
        }

        if (spriteRenderer == null)
        {
            spriteRenderer = GetComponent<SpriteRenderer>();
            if (spriteRenderer == null)
            {
                Logger.Print("SpriteSwapperByDirection: " + Name + "Cannot find a sprite renderer.");
                return;
            }
        }

        canSwapSprite = true;
        CacheIdleSprite();
    }

    /// <summary>The renderer's current sprite becomes the idle sprite; without one the swapper stays inactive.</summary>
    protected virtual void CacheIdleSprite()
    {
        idleSprite = spriteRenderer?.sprite;
        if (idleSprite == null)
        {
            Logger.Print("SpriteSwapperByDirection: " + Name + " Unable to find the idle sprite of the sprite renderer. Make sure to add an actual sprite to your sprite renderer.");
            canSwapSprite = false;
        }
    }
}
