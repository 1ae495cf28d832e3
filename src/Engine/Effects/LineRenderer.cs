using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A strip drawn through a list of points, in world space or in the object's local space. The width runs
/// from <see cref="startWidth"/> to <see cref="endWidth"/> and the colour from <see cref="startColor"/>
/// to <see cref="endColor"/> along the line's length (times <see cref="widthCurve"/> when set); with
/// <see cref="loop"/> the last point joins the first. The whole line is drawn at the depth of its first
/// point. Setting points reuses the same storage, so a line rebuilt every frame allocates nothing once
/// it has reached its size.
/// </summary>
public sealed class LineRenderer : Component, IDrawable, IMaterialRenderer
{
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;

    /// <summary>Multiplies the width by the normalised length along the line (0 at the first point, 1 at the end).</summary>
    public FloatCurve? widthCurve;

    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public bool loop;
    public int sortingOrder;

    /// <summary>Optional blend mode and tint of the line; shared by clones.</summary>
    public Material? material;

    private Material? ownMaterial;

    [Authored] private Vector3[] positions = Array.Empty<Vector3>();
    [Authored] private int count;
    private Vector2[] drawPoints = Array.Empty<Vector2>();
    private float[] drawWidths = Array.Empty<float>();
    private Color32[] drawColors = Array.Empty<Color32>();

    /// <summary>The number of points; growing keeps the existing points and adds points at the origin.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
            {
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
                FitDrawBuffers();
            }

            if (value > count)
            {
                Array.Clear(positions, count, value - count);
            }

            count = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        positions[index] = position;
    }

    /// <summary>Replaces every point (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Copies the points into <paramref name="destination"/> and returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        var n = Math.Min(count, destination.Length);
        positions.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>A point as drawn, in world units.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        CheckIndex(index);
        return useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);
    }

    /// <summary>The draw buffers are made with the points (here for authored and cloned points), never at a draw.</summary>
    protected override void OnCreate() => FitDrawBuffers();

    protected override void OnEnable() => Runtime.Graphics.Register(this);

    protected override void OnDisable() => Runtime.Graphics.Unregister(this);

    private void FitDrawBuffers()
    {
        if (drawPoints.Length < positions.Length)
        {
            drawPoints = new Vector2[positions.Length];
            drawWidths = new float[positions.Length];
            drawColors = new Color32[positions.Length];
        }
    }

    void IDrawable.Draw(DrawList list, Camera camera)
    {
        if (count < 2)
        {
            return;
        }

        FitDrawBuffers();
        var matrix = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        var z = Vector3.Transform(positions[0], matrix).Z;
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            var w = Vector3.Transform(positions[i], matrix);
            drawPoints[i] = new Vector2(w.X, w.Y);
            if (i > 0)
            {
                total += Vector2.Distance(drawPoints[i - 1], drawPoints[i]);
            }
        }

        var closing = loop && count > 2 ? Vector2.Distance(drawPoints[count - 1], drawPoints[0]) : 0f;
        var length = total + closing;
        var run = 0f;
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                run += Vector2.Distance(drawPoints[i - 1], drawPoints[i]);
            }

            var t = length > 0f ? run / length : i / (float)(count - 1);
            var width = startWidth + (endWidth - startWidth) * t;
            drawWidths[i] = widthCurve != null ? width * widthCurve.Evaluate(t) : width;
            var c = Color.Lerp(startColor, endColor, t);
            drawColors[i] = material == null ? c : c * material.color;
        }

        Ribbon.Draw(list, drawPoints.AsSpan(0, count), drawWidths.AsSpan(0, count), drawColors.AsSpan(0, count), loop, z, sortingOrder,
            null, material?.blendMode ?? BlendMode.Alpha);
    }

    Material? IMaterialRenderer.CurrentMaterial => material;

    /// <inheritdoc/>
    public void SetMaterialColor(Color tint) => MaterialInstances.SetColor(ref material, ref ownMaterial, tint);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {count} points.");
        }
    }
}
