using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Rotation.Forward;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>, if it is hit in front.</summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        float denom = Vector3.Dot(normal, Direction);
        distance = 0f;
        if (MathF.Abs(denom) < 1e-8f) return false;
        distance = Vector3.Dot(point - Origin, normal) / denom;
        return distance >= 0f;
    }
}
