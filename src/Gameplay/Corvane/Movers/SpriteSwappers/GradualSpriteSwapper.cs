using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Banks a ship gradually through strips of frames: every <see cref="timeBetweenFrames"/> seconds the
/// frame index steps one further toward the side the mover is going (up to the strip's length), or one
/// back toward idle when it goes neither way. Index 0 shows the idle sprite, +k the k-th frame of the
/// right (vertical level) or up (horizontal level) strip, −k the k-th of the left or down strip.
/// </summary>
public sealed class GradualSpriteSwapper : SpriteSwapperByDirection
{
    public float timeBetweenFrames;
    public Sprite?[] leftFrames = Array.Empty<Sprite?>();
    public Sprite?[] rightFrames = Array.Empty<Sprite?>();
    public Sprite?[] upFrames = Array.Empty<Sprite?>();
    public Sprite?[] downFrames = Array.Empty<Sprite?>();

    private int currentFrameIndex;
    private float frameSwapCounter;
    private bool isMissingFrames;

    public int CurrentFrameIndex => currentFrameIndex;

    public bool IsMissingLeftOrRightFrames => IsMissingSprites(leftFrames) || IsMissingSprites(rightFrames);

    public bool IsMissingUpOrDownFrames => IsMissingSprites(upFrames) || IsMissingSprites(downFrames);

    public bool IsMissingFrames => isMissingFrames;

    public static bool IsMissingSprites(Sprite?[]? sprites)
    {
        if (sprites == null)
        {
            return false;
        }

        foreach (var s in sprites)
        {
            if (s == null)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        isMissingFrames = (Level.IsVertical && IsMissingLeftOrRightFrames) || (Level.IsHorizontal && IsMissingUpOrDownFrames);
        if (isMissingFrames)
        {
            Logger.Print("GradualSpriteSwapper: Some of your sprites in a gradual sprite swapper component are messing.");
            canSwapSprite = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!canSwapSprite || Time.Time < frameSwapCounter)
        {
            return;
        }

        Step();
        Show();
        frameSwapCounter = Time.Time + timeBetweenFrames;
    }

    private void Step()
    {
        int positive;
        int negative;
        bool towardPositive;
        bool towardNegative;
        if (Level.IsHorizontal)
        {
            var d = mover!.CurrentVerticalDirection;
            (positive, negative) = (upFrames.Length, downFrames.Length);
            (towardPositive, towardNegative) = (d == VerticalDirection.Up, d == VerticalDirection.Down);
        }
        else
        {
            var d = mover!.CurrentHorizontalDirection;
            (positive, negative) = (rightFrames.Length, leftFrames.Length);
            (towardPositive, towardNegative) = (d == HorizontalDirection.Right, d == HorizontalDirection.Left);
        }

        if (towardPositive)
        {
            if (currentFrameIndex < positive)
            {
                currentFrameIndex++;
            }
        }
        else if (towardNegative)
        {
            if (currentFrameIndex > -negative)
            {
                currentFrameIndex--;
            }
        }
        else
        {
            currentFrameIndex -= Math.Sign(currentFrameIndex);
        }
    }

    private void Show()
    {
        if (spriteRenderer == null)
        {
            return;
        }

        var k = currentFrameIndex;
        if (k == 0)
        {
            spriteRenderer.sprite = idleSprite;
            return;
        }

        var strip = Level.IsHorizontal ? (k > 0 ? upFrames : downFrames) : (k > 0 ? rightFrames : leftFrames);
        var index = Math.Abs(k) - 1;
        if (index < strip.Length)
        {
            spriteRenderer.sprite = strip[index];
        }
    }
}
