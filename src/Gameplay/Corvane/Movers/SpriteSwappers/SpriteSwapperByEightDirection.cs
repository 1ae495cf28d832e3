/*
 * Overrides only the choice of sprite: the inherited per-frame update calls the override while
 * swapping is possible, and the inherited Apply shows the chosen entry.
 */
namespace Corvane;

/// <summary>Like the four-way swapper, with four diagonal sprites, by the mover's eight-way direction.</summary>
public class SpriteSwapperByEightDirection : SpriteSwapperByFourDirection
{
    public FlippableSprite UpRight;
    public FlippableSprite UpLeft;
    public FlippableSprite DownRight;
    public FlippableSprite DownLeft;

    protected override void SwapSpriteByMoverDirection()
    {
        var entry = mover!.CurrentEightDirection switch
        {
            EightDirection.Up => up,
            EightDirection.UpRight => UpRight,
            EightDirection.Right => right,
            EightDirection.DownRight => DownRight,
            EightDirection.Down => down,
            EightDirection.DownLeft => DownLeft,
            EightDirection.Left => left,
            EightDirection.UpLeft => UpLeft,
            _ => idle,
        };
        // A diagonal without a sprite does not fall back to up or right; Apply logs it on every
        // such frame and the previous sprite stays.
        Apply(entry);
    }
}
