namespace Corvane;

/// <summary>Shows one of five sprites (idle, up, right, down, left) by the mover's four-way direction every frame.</summary>
public class SpriteSwapperByFourDirection : SpriteSwapperByDirection
{
    public FlippableSprite up;
    public FlippableSprite down;
    public FlippableSprite right;
    public FlippableSprite left;
    public FlippableSprite idle;

    protected override void CacheIdleSprite()
    {
        base.CacheIdleSprite();
        idle = new FlippableSprite(idleSprite, false, false);
    }

    protected override void OnUpdate()
    {
        if (canSwapSprite)
        {
            SwapSpriteByMoverDirection();
        }
    }

    protected virtual void SwapSpriteByMoverDirection()
    {
        var entry = mover!.CurrentFourDirection switch
        {
            FourDirection.Up => up,
            FourDirection.Right => right,
            FourDirection.Down => down,
            FourDirection.Left => left,
            _ => idle,
        };
        Apply(entry);
    }

    /// <summary>Shows <paramref name="entry"/> with its flips; an entry without a sprite is reported and skipped.</summary>
    protected void Apply(FlippableSprite entry)
    {
        if (spriteRenderer == null)
        {
            return;
        }

        if (entry.SpriteImage == null)
        {
            Logger.Print("SpriteSwapperByFourDirection: One of your direction sprite swap components is missing a sprite.");
            return;
        }

        spriteRenderer.flipX = entry.IsFlippedHorizontally;
        spriteRenderer.flipY = entry.IsFlippedVertically;
        spriteRenderer.sprite = entry.SpriteImage;
    }
}
