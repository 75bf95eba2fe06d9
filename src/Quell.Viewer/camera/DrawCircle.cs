using System.Numerics;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Fills the line renderer of its object, once when it starts, with a circle, an ellipse or an arc in the
/// object's local horizontal plane, starting on local +Z and sweeping <see cref="setangle"/> degrees.
/// </summary>
public class DrawCircle : Component
{
    public enum Line
    {
        Circle = 0,
        Ellipse = 1,
        Linear = 2,
    }

    public int segments = 1000;
    public float radius;
    public float longRadius;
    private LineRenderer? line;
    public float setangle = 360f;
    public Line lineset = Line.Circle;

    protected override void OnStarted()
    {
        line = GetComponent<LineRenderer>();
        if (line is null) return;
        line.PositionCount = Math.Max(segments + 1, 0);
        line.UseWorldSpace = false;
        switch (lineset)
        {
            case Line.Circle:
                CreateCircle();
                break;
            case Line.Ellipse:
                CreateEllipse();
                break;
        }
    }

    public void CreateCircle() => Fill(radius, radius);

    public void CreateEllipse() => Fill(radius, longRadius);

    private void Fill(float halfX, float halfZ)
    {
        if (line is null || segments + 1 <= 0) return;
        // The angle is accumulated step by step (not i × step), so the last point of a full turn carries the
        // rounding of every step, as the curve has always been drawn.
        float angle = 0f;
        for (int i = 0; i <= segments; i++)
        {
            float radians = angle * 0.017453292f;
            line.SetPosition(i, new Vector3(MathF.Sin(radians) * halfX, 0f, MathF.Cos(radians) * halfZ));
            angle += setangle / segments;
        }
    }
}
