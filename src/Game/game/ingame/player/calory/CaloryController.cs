using System.Collections;
using System.Numerics;
using Engine;
using Module;

/// <summary>
/// Estimates the calories a run burns: each second's head and fist speeds become METs, plus the basal
/// metabolism of the player's sex, age and weight. The total is recounted over frames, ten seconds per frame.
/// </summary>
public sealed class CaloryController : Behaviour, IAggregateReceiver
{
    public const float PER_SECOND = 1f / 3600f;
    public const float METS_FACTOR = 1.05f;
    public const float DAY_TO_SECOND = 86400f;

    public float minMETs = 1f;
    public float maxMETs = 7.5f;
    public float minSpeed = 0f;
    public float maxSpeed = 0.03f;

    /// <summary>Basal factors (kcal per kg per day) by age bound: the first bound at least the age applies.</summary>
    public static readonly (int Age, float Factor)[] metabolismWomanList =
    [
        (0, 0f), (2, 59.7f), (5, 52.2f), (8, 41.9f), (11, 34.8f), (14, 29.6f), (17, 25.3f), (29, 23.6f), (49, 21.7f), (69, 20.7f), (9999, 20.7f),
    ];

    public static readonly (int Age, float Factor)[] metabolismMaleList =
    [
        (0, 0f), (2, 61f), (5, 54.8f), (8, 44.3f), (11, 37.4f), (14, 31f), (17, 27f), (29, 24f), (49, 22.3f), (69, 21.5f), (9999, 21.5f),
    ];

    private readonly List<Vector3> _headSpeedList = new() { Vector3.Zero };
    private readonly List<Vector3> _leftPunchSpeedList = new() { Vector3.Zero };
    private readonly List<Vector3> _rightPunchSpeedList = new() { Vector3.Zero };
    private float _metabo;
    private float _prevCalories;
    private float _playerWait = 60f;
    private int _playerAge = 35;
    private bool _isCalc;
    private bool _calcRunning;
    private CommandInvoker? _commandInvoker;

    /// <summary>Whether samples are collected.</summary>
    public bool IsAggregate { get; set; }

    /// <summary>The basal factor in use (kcal per kg per day).</summary>
    public float Metabo => _metabo;

    /// <summary>Whether a recount is running.</summary>
    public bool IsCalculating => _calcRunning;

    protected override void Start()
    {
        CommandManager.WhenReady(this, manager =>
        {
            _commandInvoker = manager.CreateCommandInvoker();
            _commandInvoker.RegisterReceiver(typeof(PunchAggregateReceiverCommand), this);
            _commandInvoker.RegisterReceiver(typeof(HeadAggregateReceiverCommand), this);
        });
    }

    protected override void OnDestroy()
    {
        CommandManager.DeleteInvoker(ref _commandInvoker);
    }

    /// <summary>Sets the player's weight and age and, for Woman or Male, the basal factor.</summary>
    public void Initialize(UserSpec.Sex sex, float weight, int age)
    {
        _playerWait = weight;
        _playerAge = age;
        var table = sex switch
        {
            UserSpec.Sex.Male => metabolismMaleList,
            UserSpec.Sex.Woman => metabolismWomanList,
            _ => null,
        };
        if (table is not null) _metabo = BasalFactor(table, _playerAge);
    }

    /// <summary>The factor of the first row whose age bound is at least <paramref name="age"/>; 0 past the last row.</summary>
    public static float BasalFactor((int Age, float Factor)[] table, int age)
    {
        foreach (var (bound, factor) in table)
            if (bound >= age) return factor;
        return 0f;
    }

    public void OnPunchAggregateReceiver(HandData.HandType type, Vector3 vel)
    {
        if (!IsAggregate) return;
        if (type == HandData.HandType.right) _rightPunchSpeedList.Add(vel);
        else if (type == HandData.HandType.left) _leftPunchSpeedList.Add(vel);
    }

    public void OnHeadAggregateReceiver(Vector3 vel)
    {
        if (!IsAggregate) return;
        _headSpeedList.Add(vel);
        _isCalc = true;
    }

    /// <summary>Whole seconds for which head and both hands have a sample.</summary>
    public int GetCalcIndex() => Math.Min(_headSpeedList.Count, Math.Min(_leftPunchSpeedList.Count, _rightPunchSpeedList.Count)) - 1;

    /// <summary>Starts a recount over seconds 1 to <paramref name="index"/> when a head sample came in and none runs; returns the last total.</summary>
    public float CalcCalories(int index)
    {
        if (_isCalc && !_calcRunning)
        {
            _isCalc = false;
            _calcRunning = true;
            StartCoroutine(CalcCaloriesSeq(index));
        }
        return _prevCalories;
    }

    /// <summary>Kcal of one second at <paramref name="speed"/>: basal share plus METs share.</summary>
    public float CalcCalory(float speed, float metabo)
    {
        float t = Math.Clamp((speed - minSpeed) / (maxSpeed - minSpeed), 0f, 1f);
        float mets = minMETs + (maxMETs - minMETs) * t;
        return _playerWait * metabo / DAY_TO_SECOND + mets * _playerWait * PER_SECOND * METS_FACTOR;
    }

    private IEnumerator CalcCaloriesSeq(int index)
    {
        float total = 0f;
        for (int i = 1; i <= index; i++)
        {
            total += (CalcCalory(_headSpeedList[i].Length(), _metabo)
                + CalcCalory(_leftPunchSpeedList[i].Length(), _metabo)
                + CalcCalory(_rightPunchSpeedList[i].Length(), _metabo)) / 3f;
            if (i % 10 == 0) yield return null;
        }
        _prevCalories = total;
        _calcRunning = false;
    }
}
