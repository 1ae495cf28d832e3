using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A fading ribbon behind a moving object. After the frame's movement (<c>OnLateUpdate</c>) it records
/// the object's world position whenever it has moved at least <see cref="minVertexDistance"/> from the
/// last point it recorded (even one that has since expired, so a resting object leaves no points), while
/// <see cref="emitting"/>; a recorded point lives <see cref="time"/> seconds
/// of scaled game time. The ribbon runs from the object (<see cref="startWidth"/>, <see cref="startColor"/>)
/// to the oldest point (<see cref="endWidth"/>, <see cref="endColor"/>) by each point's age. Points are
/// kept when the object is disabled; <see cref="Clear"/> removes them (a pooled object reused elsewhere
/// clears its trail so it does not streak across the screen). At most <see cref="maxPoints"/> points are
/// kept, the oldest giving way; the storage is made once.
/// </summary>
public sealed class TrailRenderer : Component, IDrawable, IMaterialRenderer
{
    public float time = 0.5f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public int sortingOrder;
    public int maxPoints = 256;

    /// <summary>Optional blend mode and tint of the ribbon; shared by clones.</summary>
    public Material? material;

    private Material? ownMaterial;

    private Vector3[] points = Array.Empty<Vector3>();
    private float[] times = Array.Empty<float>();
    private int start;
    private int length;
    private Vector3 lastRecorded;
    private bool hasRecorded;
    private Vector2[] drawPoints = Array.Empty<Vector2>();
    private float[] drawWidths = Array.Empty<float>();
    private Color32[] drawColors = Array.Empty<Color32>();

    /// <summary>Recorded points (the object's live position, drawn as the head, is not one of them).</summary>
    public int positionCount => length;

    /// <summary>A recorded point in world units, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail has {length} points.");
        }

        return points[(start + index) % points.Length];
    }

    /// <summary>Forgets every recorded point at once.</summary>
    public void Clear()
    {
        start = 0;
        length = 0;
        hasRecorded = false;
    }

    protected override void OnEnable() => Runtime.Graphics.Register(this);

    protected override void OnDisable() => Runtime.Graphics.Unregister(this);

    protected override void OnLateUpdate()
    {
        var now = Time.Time;
        Prune(now);
        if (!emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (hasRecorded)
        {
            var min = MathF.Max(minVertexDistance, 0f);
            if (Vector2.DistanceSquared(new Vector2(lastRecorded.X, lastRecorded.Y), new Vector2(position.X, position.Y)) < min * min)
            {
                return;
            }
        }

        Push(position, now);
        lastRecorded = position;
        hasRecorded = true;
    }

    void IDrawable.Draw(DrawList list, Camera camera)
    {
        if (length == 0)
        {
            return;
        }

        var now = Time.Time;
        var life = MathF.Max(time, 1e-4f);
        var needed = length + 1;
        if (drawPoints.Length < needed)
        {
            drawPoints = new Vector2[points.Length + 1];
            drawWidths = new float[points.Length + 1];
            drawColors = new Color32[points.Length + 1];
        }

        var n = 0;
        for (var k = 0; k < length; k++)
        {
            var at = (start + k) % points.Length;
            var age = Math.Clamp((now - times[at]) / life, 0f, 1f);
            Put(ref n, points[at], age);
        }

        var head = Transform.Position;
        var lastDrawn = drawPoints[n - 1];
        if (emitting && Vector2.DistanceSquared(lastDrawn, new Vector2(head.X, head.Y)) > 1e-10f)
        {
            Put(ref n, head, 0f);
        }

        Ribbon.Draw(list, drawPoints.AsSpan(0, n), drawWidths.AsSpan(0, n), drawColors.AsSpan(0, n), false, head.Z, sortingOrder,
            null, material?.blendMode ?? BlendMode.Alpha);
    }

    Material? IMaterialRenderer.CurrentMaterial => material;

    /// <inheritdoc/>
    public void SetMaterialColor(Color tint) => MaterialInstances.SetColor(ref material, ref ownMaterial, tint);

    private void Put(ref int n, Vector3 p, float age)
    {
        drawPoints[n] = new Vector2(p.X, p.Y);
        drawWidths[n] = startWidth + (endWidth - startWidth) * age;
        var c = Color.Lerp(startColor, endColor, age);
        drawColors[n] = material == null ? c : c * material.color;
        n++;
    }

    private void Prune(float now)
    {
        var life = MathF.Max(time, 0f);
        while (length > 0 && now - times[start] > life)
        {
            start = (start + 1) % points.Length;
            length--;
        }
    }

    private void Push(Vector3 p, float now)
    {
        var capacity = Math.Max(2, maxPoints);
        if (points.Length != capacity)
        {
            Resize(capacity);
        }

        if (length == capacity)
        {
            start = (start + 1) % capacity;
            length--;
        }

        var at = (start + length) % capacity;
        points[at] = p;
        times[at] = now;
        length++;
    }

    private void Resize(int capacity)
    {
        var keep = Math.Min(length, capacity);
        var newPoints = new Vector3[capacity];
        var newTimes = new float[capacity];
        for (var k = 0; k < keep; k++)
        {
            var from = (start + length - keep + k) % points.Length;
            newPoints[k] = points[from];
            newTimes[k] = times[from];
        }

        points = newPoints;
        times = newTimes;
        start = 0;
        length = keep;
    }
}
