using R3;

/// <summary>
/// A value that tells each new subscriber its current value at once and afterwards every change to a different
/// value; setting the value it already holds tells nobody. Subscribers run inside the setter, on the caller's thread.
/// </summary>
public sealed class ObservableValue<T> : IDisposable
{
    private readonly ReactiveProperty<T> _property;

    public ObservableValue(T initial) => _property = new ReactiveProperty<T>(initial);

    public T Value
    {
        get => _property.Value;
        set => _property.Value = value;
    }

    /// <summary>The stream of values: the current one first, then each change.</summary>
    public Observable<T> AsObservable() => _property;

    /// <summary>Calls <paramref name="onNext"/> with the current value now and with every later change, until disposed.</summary>
    public IDisposable Subscribe(Action<T> onNext) => _property.Subscribe(onNext);

    public void Dispose() => _property.Dispose();

    public override string ToString() => $"{Value}";
}
