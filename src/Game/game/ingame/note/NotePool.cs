using Engine;

/// <summary>Which manager a returning object belongs to.</summary>
public enum NotePoolType
{
    None = 0,
    NoteItem = 1,
    NoteEffect = 2,
    Max = 3,
}

/// <summary>Pool numbers of both managers (notes, then effects); 0 is an empty pool in both.</summary>
public enum NotePoolIndex
{
    None = 0,
    Normal = 1,
    ObstacleVertical = 2,
    ObstacleHorizontal = 3,
    AttackVertical = 4,
    AttackHorizontal = 5,
    NoteGuard = 6,
    NoteHard = 7,
    NoteMax = 8,

    NoteSmallEffect = 1,
    NoteLargeEffect = 2,
    NoteSpecialEffect = 3,
    NoteGuardMissEffect = 4,
    NoteHardGreatEffect = 5,
    NoteHardMissEffect = 6,
    NoteEffectMax = 7,
}

/// <summary>A fixed-capacity stack of pre-made objects.</summary>
public sealed class NotePool<T> where T : Component
{
    private T[]? _items;
    private int _capacity;
    private int _index;

    /// <summary>Objects available now.</summary>
    public int Count => _index;

    /// <summary>Array length.</summary>
    public int Capacity => _capacity;

    /// <summary>Takes the array; every object starts available.</summary>
    public void Init(T[] items)
    {
        _items = items;
        _capacity = _index = items.Length;
    }

    /// <summary>The last available object, or null when the pool is empty.</summary>
    public T? Pop()
    {
        if (_index <= 0 || _items is null) return null;
        _index--;
        return _items[_index];
    }

    /// <summary>
    /// Puts an object back. Dropped when the pool is full, and refused when the object is already among the
    /// available ones (a double return would hand the same object out twice).
    /// </summary>
    public bool Push(T item)
    {
        if (_items is null || _index >= _capacity) return false;
        for (int i = 0; i < _index; i++)
            if (ReferenceEquals(_items[i], item)) return false;
        _items[_index] = item;
        _index++;
        return true;
    }

    /// <summary>Destroys every pooled object that still exists and empties the pool.</summary>
    public void Relese()
    {
        if (_items is not null)
        {
            foreach (var item in _items)
                if (EngineObject.IsAlive(item) && EngineObject.IsAlive(item.GameObject))
                    EngineObject.Destroy(item.GameObject);
        }
        _items = null;
        _capacity = _index = 0;
    }
}

/// <summary>One pool per <see cref="NotePoolIndex"/>, filled from templates when a run loads.</summary>
public sealed class NotePoolManager<T> where T : Component
{
    /// <summary>A pool's template and size.</summary>
    public readonly struct InitData
    {
        public InitData(Template? template, int capacity)
        {
            Template = template;
            Capacity = capacity;
        }

        public Template? Template { get; }

        public int Capacity { get; }
    }

    private NotePool<T>[]? _pools;

    /// <summary>The pool at <paramref name="poolIndex"/>.</summary>
    public NotePool<T> GetPool(NotePoolIndex poolIndex) => (_pools ?? throw new InvalidOperationException("Not initialised"))[(int)poolIndex];

    /// <summary>Creates one pool per entry (position = pool index), instantiating and deactivating every copy.</summary>
    public void Init(InitData[] datas, Transform? parent = null)
    {
        _pools = new NotePool<T>[datas.Length];
        for (int i = 0; i < datas.Length; i++)
        {
            var data = datas[i];
            int n = data.Template is null ? 0 : data.Capacity;
            var items = new List<T>(n);
            for (int k = 0; k < n; k++)
            {
                var go = data.Template!.Instantiate(parent);
                var c = go.GetComponentInChildren<T>(includeInactive: true);
                go.SetActive(false);
                if (c is not null) items.Add(c);
            }
            var pool = new NotePool<T>();
            pool.Init(items.ToArray());
            _pools[i] = pool;
        }
    }

    public T? Pop(NotePoolIndex poolIndex) => GetPool(poolIndex).Pop();

    public bool Push(NotePoolIndex poolIndex, T item) => GetPool(poolIndex).Push(item);

    /// <summary>Releases every pool and drops them.</summary>
    public void Relese()
    {
        if (_pools is not null)
            foreach (var p in _pools) p.Relese();
        _pools = null;
    }
}
