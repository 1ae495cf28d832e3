using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// An on-screen button that reads as pressed while a pointer holds it (the level UI's fire and bomb
/// buttons), showing <see cref="PressedImage"/> meanwhile. Disabling it releases it, so a button
/// hidden while held does not stay pressed.
/// </summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Sprite? PressedImage;

    private Sprite? originalImage;
    private Image? image;
    private bool isSetUp;

    public bool IsPressed { get; private set; }

    protected override void OnStart()
    {
        SetUp();
    }

    protected override void OnDisable()
    {
        if (IsPressed)
        {
            Release();
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void Press()
    {
        SetUp();
        IsPressed = true;
        if (image != null && PressedImage != null)
        {
            image.sprite = PressedImage;
        }
    }

    public void Release()
    {
        SetUp();
        IsPressed = false;
        if (image != null && PressedImage != null)
        {
            image.sprite = originalImage;
        }
    }

    private void SetUp()
    {
        if (isSetUp)
        {
            return;
        }

        isSetUp = true;
        image = GetComponent<Image>();
        originalImage = image?.sprite;
    }
}
