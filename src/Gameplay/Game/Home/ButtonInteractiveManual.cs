using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// Pointer feedback on a home-screen button: the image on the same object turns <see cref="pressedColor"/>
/// while pressed, <see cref="hoverColor"/> while the pointer is over it, and back to the colour it had
/// before its first frame when the pointer is released or leaves.
/// </summary>
public sealed class ButtonInteractiveManual : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);

    public Color hoverColor = new(1.15f, 1.15f, 1.15f);

    private Color defaultColor = Color.White;

    private Image? image;

    /// <summary>The colour the image goes back to.</summary>
    public Color DefaultColor => defaultColor;

    protected override void OnStart()
    {
        image = GetComponent<Image>();
        if (image != null)
        {
            defaultColor = image.color;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Paint(pressedColor);

    public void OnPointerUp(PointerEventData eventData) => Paint(defaultColor);

    public void OnPointerEnter(PointerEventData eventData) => Paint(hoverColor);

    public void OnPointerExit(PointerEventData eventData) => Paint(defaultColor);

    private void Paint(Color color)
    {
        if (image != null)
        {
            image.color = color;
        }
    }
}
