using Shardfall.Engine;

namespace Corvane;

/// <summary>A sprite to show and whether to mirror it on either axis; sprite swappers take these.</summary>
public struct FlippableSprite
{
    public Sprite? sprite;
    public bool isFlippedVertically;
    public bool isFlippedHorizontally;

    public FlippableSprite(Sprite? sprite, bool isFlippedVertically, bool isFlippedHorizontally)
    {
        this.sprite = sprite;
        this.isFlippedVertically = isFlippedVertically;
        this.isFlippedHorizontally = isFlippedHorizontally;
    }

    public readonly Sprite? SpriteImage => sprite;

    public readonly bool IsFlippedVertically => isFlippedVertically;

    public readonly bool IsFlippedHorizontally => isFlippedHorizontally;
}
