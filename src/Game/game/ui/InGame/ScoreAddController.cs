/*
 * Flies a score number from a hit to the gauge, using a step delegate as its state. Awake prepares
 * the number's child object, the inner box and the end point, and UpdateView relies on them when
 * it builds a three-point path and sets m_updateAction. Update then runs FlightStep each frame
 * until the rate reaches 1, when the step reports the score, clears the delegate and deactivates
 * the object. The boxes shape the path: the inner one holds its start and control point, the outer
 * one decides when the punch direction is dropped. The derived classes at the end add no behaviour
 * and differ in type alone.
 */
using System.Globalization;
using System.Numerics;
using Constants;
using Engine;
using Engine.Rendering;

/// <summary>
/// A pooled flying score number: it shows up where a note was struck, flies on a quadratic curve to the score
/// gauge and, on arrival, queues one <see cref="UIInGameScoreGageCommand"/> and frees itself in the pool.
/// </summary>
public class ScoreAddController : Behaviour
{
    /// <summary>The launch data.</summary>
    public struct IUpdate
    {
        public StringController.IUpdate m_numberParam;
        public Vector3 m_position;
        public Vector3 m_force;
        public float m_scale;
        public bool m_isEffect;
        public DifficultyType Difficulty;
        public StageType StageType;
        /// <summary>
        /// Passed unchanged to the gauge command, which sets the gauge to it. It is therefore a
        /// total to show, not the amount this hit added.
        /// </summary>
        public int Score;
        public int ClearScore;
        public int PerfectScore;
    }

    /// <summary>One flight.</summary>
    public struct IMove
    {
        public Vector3[] m_path;
        public float m_rate;
        public float m_speed;
        public int Score;
        public int ClearScore;
        public int PerfectScore;
    }

    public Template? m_numberTemplate;
    public float numberSize = 5f;
    public Transform? m_moveEndPoint;
    public float m_speed = 1.5f;
    public float m_punchForce = 700f;
    public AnimationCurve m_animCurveMoveSpeed = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public ParticleSystem? effect;
    public TrailRenderer? trailRenderer;
    public float m_addForceAtScoreRate = 0.2f;
    public BoxCollider? m_rangeEditIn_collider;
    public BoxCollider? m_rangeEditOut_collider;

    public StringController? m_stringController;
    /// <summary>
    /// Null while no flight is running; Update then does nothing.
    /// </summary>
    public Action? m_updateAction;
    public IMove m_moveParam;
    public Bounds m_inRange;
    public Bounds m_outRange;
    /// <summary>
    /// The hit's own points, read from the launch text. Only ControlPoint uses it, to tell weak
    /// hits from strong ones.
    /// </summary>
    public int m_score;
    public Vector3 m_moveEndPos;

    private Action? _flightStep;

    protected override void Awake()
    {
        if (m_numberTemplate is not null)
        {
            var number = m_numberTemplate.Instantiate(Transform);
            number.Transform.LocalPosition = Vector3.Zero;
            number.Transform.LocalRotation = Quaternion.Identity;
            number.Transform.LocalScale *= numberSize;
            m_stringController = number.GetComponent<StringController>();
        }
        // The inner box and the end point are read once, so moving either object later does not
        // change the flights. The outer box is read again at each launch.
        if (m_rangeEditIn_collider is not null) m_inRange = WorldBounds(m_rangeEditIn_collider);
        if (m_moveEndPoint is not null) m_moveEndPos = m_moveEndPoint.Position;
    }

    protected override void Update() => m_updateAction?.Invoke();

    protected override void OnDestroy()
    {
        // A finished flight detaches the effect from this object, so it would not be destroyed
        // along with its former parent and has to be removed here.
        if (effect is not null && IsAlive(effect.GameObject)) Destroy(effect.GameObject);
    }

    /// <summary>Launches the number from the hit.</summary>
    public virtual void UpdateView(IUpdate param)
    {
        GameObject.SetActive(true);
        // A missing text, or one that is no whole number, counts as 0 points: "120" gives 120 and
        // "Great" gives 0.
        m_score = int.TryParse(param.m_numberParam?.m_str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        if (m_stringController is not null)
        {
            m_stringController.Transform.LocalScale *= param.m_scale;
            if (param.m_numberParam is not null) m_stringController.UpdateView(param.m_numberParam);
        }

        // A hit outside the inner box starts from the nearest point in it: with X from -2 to 2, a
        // hit at X 3 starts at X 2.
        var start = Contains(m_inRange, param.m_position) ? param.m_position : ClosestPoint(m_inRange, param.m_position);
        Transform.Position = start;
        // The trail starts afresh here instead of streaking over from where the last flight ended.
        trailRenderer?.ResetTo(start);
        if (m_rangeEditOut_collider is not null) m_outRange = WorldBounds(m_rangeEditOut_collider);

        // ControlPoint reads m_score, m_inRange and m_outRange, so this call has to stay below the
        // lines that set them.
        var control = ControlPoint(param, start);
        m_moveParam = new IMove
        {
            m_path = [start, control, m_moveEndPos],
            m_rate = 0f,
            m_speed = m_speed,
            Score = param.Score,
            ClearScore = param.ClearScore,
            PerfectScore = param.PerfectScore,
        };
        // The delegate is made once and reused, which spares an allocation per launch. A launch
        // during a flight replaces the path and resets the rate, so the earlier flight never
        // queues its command.
        m_updateAction = _flightStep ??= FlightStep;

        if (effect is not null && param.m_isEffect)
        {
            effect.GameObject.SetActive(true);
            effect.Transform.SetParent(Transform, false);
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Play(true);
        }
    }

    /// <summary>The curve's control point: out along the punch, or straight ahead for weak scores and the outer volume.</summary>
    public Vector3 ControlPoint(IUpdate param, Vector3 start)
    {
        // Measured from the hit itself, not from the clamped start. With the default punch of 700,
        // a force of length 1 puts the point 700 units away, which the clamp below then pulls
        // back.
        var control = param.m_position + param.m_force * m_punchForce;
        var ahead = start + 10f * Vector3.UnitZ;
        // The outer box is tested with the raw point. After the clamp the point would lie in the
        // inner box and the test would say nothing about the punch.
        if (m_rangeEditOut_collider is not null && Contains(m_outRange, control)) return ahead;
        if (!Contains(m_inRange, control)) control = ClosestPoint(m_inRange, control);
        // The difficulty serves as the row index, so it is checked against the list first. Without
        // a table or a matching row the punch direction is kept.
        if (MasterDataLoader.Instance?.GetTable<NoteScoreTable>() is { } table && (int)param.Difficulty >= 0 && (int)param.Difficulty < table.List.Count)
        {
            var row = table.List[(int)param.Difficulty];
            // Places the points within the row's range: from 100 to 200, a hit of 115 gives 0.15,
            // below the default 0.2, and flies straight ahead, while 130 gives 0.3 and keeps the
            // punch.
            if (Mathf.InverseLerp(row.note_object_score_min, row.note_object_score_max, m_score) < m_addForceAtScoreRate) return ahead;
        }
        return control;
    }

    private void FlightStep()
    {
        // The rate grows evenly with time, so the default speed of 1.5 arrives after about 0.67
        // seconds. The animation curve bends only the position; arrival is judged by the rate.
        m_moveParam.m_rate += m_moveParam.m_speed * Time.DeltaTime;
        float t = Math.Clamp(m_animCurveMoveSpeed.Evaluate(m_moveParam.m_rate), 0f, 1f);
        var p = m_moveParam.m_path;
        // Two nested blends give the quadratic curve: at t 0.5 the point is a quarter start, half
        // control point and a quarter end.
        Transform.Position = Vector3.Lerp(Vector3.Lerp(p[0], p[1], t), Vector3.Lerp(p[1], p[2], t), t);
        if (m_moveParam.m_rate < 1f) return;
        CommandManager.Instance?.AddCommand(new UIInGameScoreGageCommand(m_moveParam.Score, m_moveParam.ClearScore, m_moveParam.PerfectScore));
        // Ends the stepping, so a flight reports once.
        m_updateAction = null;
        // Only an effect that is still this object's child is released. It is detached before the
        // deactivation below, which would otherwise hide it too, and only its emission stops, so
        // particles already in the air can fade out.
        if (effect is not null && effect.GameObject.ActiveSelf && effect.Transform.Parent == Transform)
        {
            effect.Transform.SetParent(null, true);
            effect.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
        GameObject.SetActive(false);
    }

    /// <summary>The world-axis box around a box collider.</summary>
    public static Bounds WorldBounds(BoxCollider box)
    {
        var t = box.Transform;
        var e = box.Size * 0.5f;
        // The extremes start reversed, so the first corner replaces both.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the side on each axis: i = 5 is binary 101 and gives
            // +X, -Y, +Z. All eight corners are needed, because under rotation any of them may be
            // the outermost.
            var corner = box.Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var w = t.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    public static bool Contains(Bounds b, Vector3 p)
    {
        var min = b.Min;
        var max = b.Max;
        // The faces count as inside, so a point clamped onto a face passes this test.
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public static Vector3 ClosestPoint(Bounds b, Vector3 p) => Vector3.Clamp(p, b.Min, b.Max);
}

/// <summary>Flying score numbers of the punch rush (a pool type of their own).</summary>
public sealed class SpecialRushScoreAddController : ScoreAddController
{
}

/// <summary>Flying score numbers of the squat (a pool type of their own).</summary>
public sealed class SpecialDuckScoreAddController : ScoreAddController
{
}

/// <summary>Flying score numbers of rolling (a pool type of their own).</summary>
public sealed class SpecialRollingScoreAddController : ScoreAddController
{
}
