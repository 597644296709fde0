/// <summary>
/// The arrival errors of a run's punch notes: for each, the music time at which it reached its hit point minus its
/// chart time, in seconds.
/// </summary>
public sealed class RunnerNoteTiming
{
    private double _sumAbs;

    public int Count { get; private set; }

    /// <summary>Largest absolute error in seconds.</summary>
    public double MaxAbs { get; private set; }

    /// <summary>Mean absolute error in seconds (0 before the first note).</summary>
    public double MeanAbs => Count == 0 ? 0 : _sumAbs / Count;

    public void Record(double error)
    {
        double abs = Math.Abs(error);
        _sumAbs += abs;
        if (abs > MaxAbs) MaxAbs = abs;
        Count++;
    }

    public void Clear()
    {
        _sumAbs = 0;
        MaxAbs = 0;
        Count = 0;
    }
}
