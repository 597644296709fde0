namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one time line and played as one tween. Add tweens right after creating them
/// (with their delay and loops already set); a tween in a sequence is driven by the sequence only.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    private float _previousLocal = -1f;

    internal Sequence() => EaseValue = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendStart = DurationValue;
        return Insert(DurationValue, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended item, so both play together.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started");
        if (tween == this || tween.Parent is not null || tween.Killed) throw new InvalidOperationException("The tween is already in a sequence or killed");
        if (tween.LoopsValue < 0) throw new InvalidOperationException("A tween with endless loops cannot be part of a sequence");
        tween.Parent = this;
        tween.Playing = true;
        tween.Manager?.Detach(tween);
        AddItem(new Item { Start = MathF.Max(0f, time), Tween = tween });
        DurationValue = MathF.Max(DurationValue, MathF.Max(0f, time) + tween.FullDuration);
        return this;
    }

    /// <summary>Extends the sequence by <paramref name="seconds"/> of waiting.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started");
        _lastAppendStart = DurationValue;
        DurationValue += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the play head reaches the current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(DurationValue, callback);

    /// <summary>Runs <paramref name="callback"/> when the play head passes <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started");
        AddItem(new Item { Start = MathF.Max(0f, time), Callback = callback });
        DurationValue = MathF.Max(DurationValue, time);
        return this;
    }

    private void AddItem(Item item)
    {
        // Kept in start order (stable), so a frame that passes several items handles them in time order.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    protected override void OnStartup() { }

    internal override void Apply(float fraction, int loop, int previousLoop, bool backwards)
    {
        float local = EaseFraction(fraction) * DurationValue;
        if (loop != previousLoop && LoopTypeValue == LoopType.Restart)
        {
            // Finish the loop that ended, then rewind every item for the new one.
            Drive(DurationValue);
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var t = _items[i].Tween;
                if (t is not null && t.Started) t.GotoPosition(0f);
            }
            _previousLocal = -1f;
        }
        Drive(local);
    }

    private void Drive(float local)
    {
        float previous = _previousLocal;
        _previousLocal = local;
        if (local >= previous)
        {
            for (int i = 0; i < _items.Count && !Killed; i++) DriveItem(_items[i], local, previous);
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && !Killed; i--) DriveItem(_items[i], local, previous);
        }
    }

    private static void DriveItem(in Item item, float local, float previous)
    {
        if (item.Tween is { } t)
        {
            if (t.Killed) return;
            if (local < item.Start && !t.Started) return;
            float pos = Math.Clamp(local - item.Start, 0f, t.FullDuration);
            if (t.Started && pos == t.Position) return;
            t.GotoPosition(pos);
        }
        else if (item.Callback is { } cb)
        {
            bool forward = previous < item.Start && item.Start <= local;
            bool backward = local < item.Start && item.Start <= previous;
            if (forward || backward) cb();
        }
    }

    internal void KillChildren()
    {
        foreach (var item in _items)
            if (item.Tween is { Killed: false } t) t.Kill();
    }
}
