using System.Numerics;

namespace LinhaViva.Game.Vehicle;

/// <summary>The drag maths of the round controls turned by the pointer (steering wheel, ignition key).</summary>
public static class DialDrag
{
    /// <summary>Touches this close to the centre do not turn the dial (canvas units).</summary>
    public const float DeadRadius = 20f;

    /// <summary>Degrees between the screen's up direction and the line from the centre to the touch (y grows downwards).</summary>
    public static float AngleFromUp(Vector2 center, Vector2 touch)
    {
        var d = touch - center;
        float len = d.Length();
        if (len < 1e-15f || !float.IsFinite(len)) return 0f;
        float dot = Math.Clamp(-d.Y / len, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>
    /// One drag step: the turn grows by the change of angle when the touch is right of the centre
    /// and shrinks by it when left, once the touch is clear of the centre.
    /// </summary>
    public static float Step(Vector2 center, Vector2 touch, float wheelAngle, ref float prevAngle)
    {
        float angle = AngleFromUp(center, touch);
        if (Vector2.Distance(center, touch) > DeadRadius)
        {
            if (touch.X > center.X) wheelAngle += angle - prevAngle;
            else wheelAngle -= angle - prevAngle;
        }
        prevAngle = angle;
        return wheelAngle;
    }

    /// <summary>Springs back towards 0 at <paramref name="speed"/> degrees per second, snapping at the end.</summary>
    public static float Return(float wheelAngle, float speed, float dt)
    {
        if (MathF.Abs(wheelAngle) < 1e-4f) return 0f;
        float step = speed * dt;
        if (step > MathF.Abs(wheelAngle)) return 0f;
        return wheelAngle - MathF.Sign(wheelAngle) * step;
    }
}
