using System.Numerics;

public static class Utility
{
    /// <summary>Scales <paramref name="speed"/> by the ratio of the second distance to the first; 0 when the first is 0.</summary>
    public static float GetVectorRateSpeed(Vector3 from1, Vector3 to1, Vector3 from2, Vector3 to2, float speed)
    {
        float m1 = (from1 - to1).Length();
        float m2 = (from2 - to2).Length();
        if (!(m1 > 0f)) return 0f;
        return m2 / m1 * speed;
    }
}
