using System.Text;

/// <summary>The board's timer and calorie texts, written into reusable builders.</summary>
public static class RunnerTimerText
{
    /// <summary>The timer once the result has begun.</summary>
    public const string ResultTimer = "00:00";

    /// <summary>
    /// Writes the time left, <paramref name="clipLength"/> − <paramref name="musicTime"/> truncated to whole seconds, as
    /// minutes and seconds ("04:05"; minutes take two digits below ten minutes). Time past the end shows as "00:00".
    /// </summary>
    public static StringBuilder WriteTimer(StringBuilder sb, float clipLength, float musicTime)
    {
        sb.Clear();
        float left = clipLength - musicTime;
        int r = float.IsFinite(left) && left > 0f ? (int)MathF.Min(left, int.MaxValue / 2) : 0;
        if (r < 600) sb.Append('0');
        AppendDigits(sb, r / 60);
        sb.Append(':');
        if (r % 60 <= 9) sb.Append('0');
        AppendDigits(sb, r % 60);
        return sb;
    }

    /// <summary>Writes kilocalories with three decimals, truncated: 12.3456 gives "12.345", 0.05 gives "0.050".</summary>
    public static StringBuilder WriteCalorie(StringBuilder sb, float kcal)
    {
        sb.Clear();
        float scaled = kcal * 1000f;
        int c = float.IsFinite(scaled) && scaled > 0f ? (int)MathF.Min(scaled, int.MaxValue / 2) : 0;
        AppendDigits(sb, c / 1000);
        sb.Append('.');
        int rest = c % 1000;
        sb.Append((char)('0' + rest / 100));
        sb.Append((char)('0' + rest / 10 % 10));
        sb.Append((char)('0' + rest % 10));
        return sb;
    }

    private static void AppendDigits(StringBuilder sb, int value)
    {
        int start = sb.Length;
        do
        {
            sb.Insert(start, (char)('0' + value % 10));
            value /= 10;
        } while (value > 0);
    }
}
