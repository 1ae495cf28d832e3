using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// Turns the player's ship toward the pointer while it is dragged over the UI element this sits on.
/// The ship is found 0.2 s after the first frame, as the first child of "----- Player -----".
/// </summary>
public sealed class DragControl : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Sign of the drag-to-rotation mapping of <see cref="OldDragging"/>.</summary>
    public enum InputMode
    {
        Reverse = 0,
        Normal = 1,
    }

    private const float FindPlayerDelay = 0.2f;

    public InputMode inputMode;

    private Vector2 dragFirstPos;
    private Transform? player;

    public Transform? Player => player;

    protected override void OnStart()
    {
        Invoke(FindPlayer, FindPlayerDelay);
    }

    public void FindPlayer()
    {
        var holder = Runtime.Find("----- Player -----");
        player = holder != null && holder.Transform.ChildCount > 0 ? holder.Transform.GetChild(0) : null;
    }

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag(eventData.position);

    public void OnDrag(PointerEventData eventData) => Dragging(eventData.position);

    public void OnEndDrag(PointerEventData eventData) => Endragging();

    /// <summary>Remembers where the drag began (screen pixels).</summary>
    public void BeginDrag(Vector2 pointerScreenPosition)
    {
        dragFirstPos = pointerScreenPosition;
    }

    /// <summary>
    /// Points the ship at the pointer's world point; a pointer below the ship counts as mirrored
    /// above it, so the ship turns between -90 and +90 degrees from straight up.
    /// </summary>
    public void Dragging(Vector2 pointerScreenPosition)
    {
        var camera = Runtime.Graphics.MainCamera;
        if (!HasPlayer() || camera == null)
        {
            return;
        }

        var point = camera.ScreenToWorldPoint(new Vector3(pointerScreenPosition, 0f));
        var ship = player!.Position;
        var angle = MathF.Atan2(MathF.Abs(point.Y - ship.Y), point.X - ship.X) * (180f / MathF.PI) - 90f;
        player.Rotation = Rotations.AboutZ(angle);
    }

    /// <summary>The earlier mapping: the horizontal drag distance / 5 (or / -5) in degrees, eased a quarter of the way per call.</summary>
    public void OldDragging(Vector2 pointerScreenPosition)
    {
        if (!HasPlayer())
        {
            return;
        }

        var divisor = inputMode == InputMode.Reverse ? 5f : -5f;
        var target = Rotations.AboutZ((pointerScreenPosition.X - dragFirstPos.X) / divisor);
        player!.Rotation = Quaternion.Slerp(player.Rotation, target, 0.25f);
    }

    public void Endragging()
    {
    }

    private bool HasPlayer() => player != null && player.SceneObject.IsAlive;
}
