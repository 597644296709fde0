/*
 * Turns chart notes and commands into enemy animations and keeps the model's place, size and sound
 * cues in step with them. SetupModel has to run first, as PlayAnimation and Update do nothing
 * without an animator. Requests meet in PlayAnimation, which checks them against AnimType, sets
 * the animator's parameters and loads the cue rows. Update then fits scale and height to the
 * approach, plays due cues and returns to an idle when an attack or reaction ends. Movements are
 * ended by a call to OnApproachSpecial, which nothing in this class makes.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Tweening;
using quelm.Sound;

/// <summary>
/// Drives the stage's enemy: its animation state machine, its walk between the far and the close place, the
/// perspective scaling on the way, and the sound cues of its animations.
/// </summary>
public sealed class EnemyController : Behaviour
{
    /// <summary>The enemy's animations; also the sheet index of its motion table.</summary>
    public enum AnimationType
    {
        /// <summary>
        /// The numbers carry meaning: they go into the animator's State parameter, and range checks
        /// rely on 0 to 4 being the far animations and 5 to 9 the close ones. A new value in
        /// between would break both.
        /// </summary>
        Idle = 0,
        AttackA = 1,
        AttackB = 2,
        DownAttack = 3,
        Jump = 4,
        SpecialIdle = 5,
        SpecialAttackUp = 6,
        SpecialAttackLeft = 7,
        SpecialAttackRight = 8,
        SpecialDamage = 9,
        MoveFront = 10,
        MoveBack = 11,
        KnockBack = 12,
        GameStart = 13,
        Lose = 14,
        Win = 15,
    }

    /// <summary>
    /// Turns a cue row's frame into seconds: frame 45 is due after 1.5 s.
    /// </summary>
    public const float CueFrameRate = 30f;
    public const float AdjacentAttackWarningDelay = 0.6f;

    /// <summary>
    /// These names have to match states of the model's animator, as the hashes are compared with
    /// its current state or passed to Play.
    /// </summary>
    private static readonly int GameStartState = Animator.StringToHash("GameStart");
    private static readonly int FrontState = Animator.StringToHash("Front");
    private static readonly int BackState = Animator.StringToHash("Back");
    private static readonly int KnockBackState = Animator.StringToHash("KnockBack");
    private static readonly int AttackUpState = Animator.StringToHash("AttackUp");
    private static readonly int DamageState = Animator.StringToHash("Damage");
    private static readonly int StateParam = Animator.StringToHash("State");
    private static readonly int MoveParam = Animator.StringToHash("Move");
    private static readonly int KnockParam = Animator.StringToHash("Knock");
    private static readonly int SpecialAttackSpeedParam = Animator.StringToHash("SpecialAttackSpeed");
    private static readonly int NormalSpeedParam = Animator.StringToHash("NormalSpeed");

    public StageType stageType;
    public Template? m_verticalEffectTemplate;
    public Template? m_horizontalEffectTemplate;
    public float modelSize = 1f;
    /// <summary>
    /// Extra scale at the far place; it fades to a factor of 1 at the close place.
    /// </summary>
    public float perspectiveRate = 1f;
    /// <summary>
    /// World Z of the close place. UpdateTransform expects it to be smaller than the Z of the start
    /// position.
    /// </summary>
    public float nearPosition = 5f;
    public float nearHeight = -0.1f;
    public SoundSpeaker? soundSpeaker;
    public string soundSpeakerName = "";

    /// <summary>
    /// The far place, to which the enemy returns after moving back.
    /// </summary>
    private Vector3 _startPosition;
    private GameObject? _model;
    private bool _isPause;
    /// <summary>
    /// Holds the pending close-attack warning only; the movement itself comes from the animation.
    /// </summary>
    private Tween? _moveTween;
    private Animator? _modelAnimator;
    private Transform? _modelPosition;
    private Transform? _modelScale;
    private float _currentNormalizedTime;
    private float _prevNormalizedTime;
    /// <summary>
    /// Set when a new animation is requested and cleared once the animator's time shows that it has
    /// begun.
    /// </summary>
    private bool _isChangeAnimation;
    private List<MotionEnemyTable.Param>? _currentParamList;
    private int _currentParamIndex;
    private float _timer;
    /// <summary>
    /// Speed of the cue timer, matched to the animation being played.
    /// </summary>
    private float _animSpeed = 1f;
    private float _specialAttackSpeed = 1f;

    /// <summary>The animation last requested.</summary>
    public AnimationType AnimType { get; set; }

    public Transform? ModelPositionRoot => _modelPosition;

    public Transform? ModelScaleRoot => _modelScale;

    public float PerspectiveRate => perspectiveRate;

    public Template? VerticalEffectTemplate => m_verticalEffectTemplate;

    public Template? HorizontalEffectTemplate => m_horizontalEffectTemplate;

    internal bool IsPause => _isPause;

    internal Vector3 StartPosition => _startPosition;

    internal Animator? ModelAnimator => _modelAnimator;

    internal int CueIndex => _currentParamIndex;

    internal bool HasCues => _currentParamList is not null;

    /// <summary>Plays one sound cue of the enemy's animations; the sound manager by default, replaceable by tests.</summary>
    internal Action<SoundPath>? CuePlayer;

    protected override void Start() => _startPosition = Transform.Position;

    /// <summary>Instantiates the stage's enemy model under the enemy and sets its animation up.</summary>
    public void SetupModel(Template template, float specialAttackSpeed)
    {
        // Taken here as well as in Start, so that a setup before Start already knows the far
        // place.
        _startPosition = Transform.Position;
        _model = template.Instantiate(Transform);
        InitializeAnimation(_model, specialAttackSpeed);
        // The same size that ApproachScale gives for fraction 0.
        if (_modelScale is not null) _modelScale.LocalScale = new Vector3(modelSize * perspectiveRate);
    }

    /// <summary>Finds the animator with its "root" and "scale" parts and sets the speed parameters.</summary>
    public void InitializeAnimation(GameObject model, float specialAttackSpeed)
    {
        _modelAnimator = model.GetComponentInChildren<Animator>();
        if (_modelAnimator is null) return;
        // The search expects "root" directly under the animator and "scale" directly under "root";
        // if either is missing, scaling is left out.
        _modelPosition = _modelAnimator.Transform.Find("root");
        _modelScale = _modelPosition?.Find("scale");
        _modelAnimator.SetFloat(SpecialAttackSpeedParam, specialAttackSpeed);
        _modelAnimator.SetFloat(NormalSpeedParam, 1f);
        _specialAttackSpeed = specialAttackSpeed;
        // A speaker that is already assigned wins. Otherwise the first one with the given name
        // under "scale" is taken, inactive objects included.
        if (soundSpeaker is null && !string.IsNullOrEmpty(soundSpeakerName) && _modelScale is not null)
        {
            foreach (var speaker in _modelScale.GameObject.GetComponentsInChildren<SoundSpeaker>(includeInactive: true))
            {
                if (speaker.GameObject.Name == soundSpeakerName)
                {
                    soundSpeaker = speaker;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// An enemy chart note: move in (with the close-attack warning 0.6 s later), move out, slash, or the cue for the
    /// counter-attack. <paramref name="slashEnd"/> is the end of the lane chosen for a vertical slash.
    /// </summary>
    public void OnInitialize(NoteDefine.Kinds kind, Vector3 slashEnd)
    {
        switch ((int)kind)
        {
            case (int)NoteDefine.Kinds.EnemyMoveIn:
                // A second move-in replaces the pending warning, so the two do not both sound.
                _moveTween?.Kill();
                _moveTween = Tween.DelayedCall(AdjacentAttackWarningDelay, static () => CommandManager.Instance?.AddCommand(new EnemyAdjacentAttackStartCommand()));
                PlayAnimation(AnimationType.MoveFront);
                break;
            case (int)NoteDefine.Kinds.EnemyMoveOut:
                PlayAnimation(AnimationType.MoveBack);
                break;
            case (int)NoteDefine.Kinds.EnemyAttackVertical:
                // An X of exactly 0 counts as the right-hand attack.
                PlayAnimation(slashEnd.X > 0f ? AnimationType.SpecialAttackLeft : AnimationType.SpecialAttackRight);
                break;
            case (int)NoteDefine.Kinds.EnemyAttackHorizontal:
                PlayAnimation(AnimationType.SpecialAttackUp);
                break;
            case (int)NoteDefine.Kinds.EnemySpecialStart:
                CommandManager.Instance?.AddCommand(new SpecialStartCommand());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an enemy note kind");
        }
    }

    /// <summary>A motion note: the far-away attack that throws it (ignored while the enemy moves).</summary>
    public void Action(NoteDefine.Kinds kind)
    {
        if (IsMoving(AnimType)) return;
        // Kinds without a case are ignored here, whereas OnInitialize throws for them.
        switch ((int)kind)
        {
            case (int)NoteDefine.Kinds.MotionNormal:
            case (int)NoteDefine.Kinds.MotionArrowLeft:
            case (int)NoteDefine.Kinds.MotionArrowRight:
                PlayAnimation(AnimationType.AttackA);
                break;
            case (int)NoteDefine.Kinds.MotionArrowUp:
                PlayAnimation(AnimationType.Jump);
                break;
            case (int)NoteDefine.Kinds.MotionArrowDown:
                PlayAnimation(AnimationType.DownAttack);
                break;
            case (int)NoteDefine.Kinds.MotionThrow:
                PlayAnimation(AnimationType.AttackB);
                break;
        }
    }

    public void PlayGameStart() => PlayAnimation(AnimationType.GameStart);

    public void PlayWin() => PlayAnimation(AnimationType.Win);

    public void PlayLose() => PlayAnimation(AnimationType.Lose);

    /// <summary>
    /// The knock-back takes effect only from a close animation; PlayAnimation drops it otherwise.
    /// </summary>
    public void ApplyDamage(bool isLarge) => PlayAnimation(isLarge ? AnimationType.KnockBack : AnimationType.SpecialDamage);

    /// <summary>A movement state ended: settle at the far place (after moving back) or the close one (after moving in).</summary>
    public void OnApproachSpecial()
    {
        // During a movement the animation shifts the model's root while the enemy keeps its own Z,
        // so the enemy is put at its new place only here. For other animations the call does
        // nothing, for instance when an attack has already cut the movement short.
        switch (AnimType)
        {
            case AnimationType.MoveBack:
            case AnimationType.KnockBack:
                PlayAnimation(AnimationType.Idle);
                Transform.Position = _startPosition;
                break;
            case AnimationType.MoveFront:
                PlayAnimation(AnimationType.SpecialIdle);
                Transform.Position = NearPlace;
                break;
        }
    }

    public void OnPause(bool pause)
    {
        if (_modelAnimator is not null)
        {
            // Zero speed holds the animator, and the pause flag stops Update, so the cue timer
            // stands still with it. Resuming restores the speed given at setup.
            _modelAnimator.SetFloat(SpecialAttackSpeedParam, pause ? 0f : _specialAttackSpeed);
            _modelAnimator.SetFloat(NormalSpeedParam, pause ? 0f : 1f);
        }
        _isPause = pause;
    }

    /// <summary>The game ended: the pending close-attack warning is dropped.</summary>
    public void OnEnd()
    {
        _moveTween?.Kill();
        _moveTween = null;
    }

    public void OnRelese(bool isDestroy)
    {
        // OnDestroy can also run while the game shuts down, so the tween is touched only while its
        // engine exists.
        if (Tween.EngineExists) OnEnd();
    }

    protected override void OnDestroy() => OnRelese(true);

    private Vector3 NearPlace => new(_startPosition.X, nearHeight, nearPosition);

    /// <summary>
    /// GameStart is left out although UpdateTransform scales during its state, so it ends by its
    /// own time in UpdateAnimation.
    /// </summary>
    private static bool IsMoving(AnimationType t) => t is AnimationType.MoveFront or AnimationType.MoveBack or AnimationType.KnockBack;

    private static bool IsClose(AnimationType t) => t is >= AnimationType.SpecialIdle and <= AnimationType.SpecialDamage;

    private static bool IsSpecialAttack(AnimationType t) => t is >= AnimationType.SpecialAttackUp and <= AnimationType.SpecialAttackRight;

    /// <summary>
    /// Requests that do not fit the current animation return early and leave AnimType as it was.
    /// Accepted ones set the animator's parameters, choose the cue rows and only then become the
    /// current animation.
    /// </summary>
    public void PlayAnimation(AnimationType type)
    {
        var animator = _modelAnimator;
        if (animator is null) return;
        var current = AnimType;
        // Read back from the animator so that the cues keep time with a faster or slower special
        // attack.
        _animSpeed = IsSpecialAttack(type) ? animator.GetFloat(SpecialAttackSpeedParam) : 1f;
        if (type is AnimationType.MoveBack or AnimationType.KnockBack)
        {
            // Leaving is possible only from the close animations, 5 to 9.
            if (!IsClose(current)) return;
            // State takes the idle of the side being left, while Move and Knock select the
            // movement.
            animator.SetInteger(StateParam, (int)AnimationType.SpecialIdle);
            animator.SetBool(MoveParam, true);
            animator.SetBool(KnockParam, type == AnimationType.KnockBack);
        }
        else if (type == AnimationType.MoveFront)
        {
            // Moving in is possible only from the far animations, 0 to 4. During GameStart, which
            // is 13, the request is dropped.
            if (current > AnimationType.Jump) return;
            animator.SetInteger(StateParam, (int)AnimationType.Idle);
            animator.SetBool(MoveParam, true);
            animator.SetBool(KnockParam, false);
        }
        else
        {
            // A movement that is cut short has not reached its end, so the enemy is put straight
            // where the new animation takes place: far for the thrown attacks, close for the
            // special ones.
            if (IsMoving(current))
            {
                if (type is AnimationType.AttackA or AnimationType.AttackB or AnimationType.Jump or AnimationType.Lose or AnimationType.Win)
                    Transform.Position = _startPosition;
                else if (IsSpecialAttack(type))
                    Transform.Position = NearPlace;
                animator.SetBool(MoveParam, false);
                animator.SetBool(KnockParam, false);
            }
            else if (current == AnimationType.SpecialAttackUp && type is AnimationType.AttackA or AnimationType.AttackB or AnimationType.Jump)
            {
                Transform.Position = _startPosition;
            }
            animator.SetInteger(StateParam, (int)type);
            // Repeating a special attack leaves State unchanged, which gives the animator no
            // reason to restart, so the current state is played again from its beginning.
            if (IsSpecialAttack(type) && type == current)
            {
                var info = animator.GetCurrentAnimatorStateInfo(0);
                animator.Play(info.ShortNameHash, 0, 0f);
            }
        }
        // Repeating another animation, say AttackA during AttackA, keeps its running cues; special
        // attacks start theirs afresh.
        if (type != current || IsSpecialAttack(type))
        {
            _currentParamList = GetMotionParamList(type);
            _currentParamIndex = 0;
            _timer = 0f;
            _isChangeAnimation = true;
        }
        else if (type == AnimationType.SpecialDamage)
        {
            _currentParamList = GetMotionParamList(type);
            _currentParamIndex = 0;
            _timer = 0f;
            animator.Play(DamageState, 0, 0f);
        }
        // An attack straight after damage jumps into its state directly instead of waiting for the
        // animator to leave the damage state.
        if (type == AnimationType.SpecialAttackUp && current == AnimationType.SpecialDamage) animator.Play(AttackUpState, 0, 0f);
        AnimType = type;
    }

    /// <summary>The sound cues of an animation of this stage's enemy; null without a table, sheet or rows.</summary>
    public List<MotionEnemyTable.Param>? GetMotionParamList(AnimationType type)
    {
        var tables = MasterDataLoader.Instance?.MotionEnemyDataTables;
        // A stage beyond the loaded tables simply has no sound cues.
        if (tables is null || (int)stageType >= tables.Count) return null;
        var table = tables[(int)stageType];
        // The unsigned comparison rejects negative values too, as they turn into very large
        // numbers.
        if ((uint)type >= (uint)table.sheetList.Count)
            throw new ArgumentOutOfRangeException(nameof(type), type, "no such motion sheet");
        var rows = table.sheetList[(int)type]?.list;
        // An empty list becomes null, so callers have one case to test and may read the first row
        // otherwise.
        return rows is null || rows.Count == 0 ? null : rows;
    }

    protected override void Update()
    {
        if (_model is null || _modelAnimator is null || _isPause) return;
        UpdateTransform();
        UpdateAnimation();
    }

    private void UpdateTransform()
    {
        // Goes by the state the animator is really in, as AnimType holds the request and may be
        // ahead of it.
        var info = _modelAnimator!.GetCurrentAnimatorStateInfo(0);
        int state = info.ShortNameHash;
        bool towards = state == GameStartState || state == FrontState;
        bool away = state == BackState || state == KnockBackState;
        if (!towards && !away) return;
        float d = _startPosition.Z - nearPosition;
        // Guards the division below, and skips the scaling when the close place is not nearer than
        // the far one.
        if (d <= 0f || _modelPosition is null) return;
        float z = _modelPosition.LocalPosition.Z;
        // The root's Z runs from 0 to d on the way in and from 0 to -d on the way out. With a
        // start Z of 20 and a near Z of 5, d is 15: a Z of 6 moving in gives 0.4, and -6 moving
        // out gives 0.6.
        float c = Mathf.Clamp01(towards ? z / d : (d + z) / d);
        // With size 1 and perspective rate 1.5, fraction 0.4 gives 0.4 + 1.5 * 0.6 = 1.3.
        if (_modelScale is not null) _modelScale.LocalScale = new Vector3(ApproachScale(c));
        var p = Transform.Position;
        // Only the height is blended; from 0 to -0.1 at fraction 0.4 it is -0.04.
        Transform.Position = new Vector3(p.X, c * nearHeight + (1f - c) * _startPosition.Y, p.Z);
    }

    /// <summary>The model's scale at approach fraction <paramref name="c"/> (0 far, 1 close).</summary>
    internal float ApproachScale(float c) => modelSize * (c + perspectiveRate * (1f - c));

    private void UpdateAnimation()
    {
        var animator = _modelAnimator!;
        // At speed 2 a cue on frame 30 is due after 0.5 s instead of 1 s.
        _timer += Time.DeltaTime * _animSpeed;
        _prevNormalizedTime = _currentNormalizedTime;
        _currentNormalizedTime = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        if (_currentParamList is { } list)
        {
            // At most one row is handled per frame, and the rows have to be in ascending frame
            // order, because a late row holds back those after it.
            if (_currentParamIndex < list.Count && _timer >= list[_currentParamIndex].frame / CueFrameRate)
            {
                var row = list[_currentParamIndex];
                // A row named "none" makes no sound but is still stepped over. The stage number
                // doubles as the sound group, so the two enums have to agree.
                if (row.se != "none") PlayCue(new SoundPath(SoundPath.SoundType.SE, (SoundPath.GroupType)(int)stageType, row.se));
                _currentParamIndex++;
                if (_currentParamIndex >= list.Count) ResetCues();
            }
        }
        else
        {
            ResetCues();
        }

        // Just after a request the animator may still report the old state's time. If an idle
        // stood at 3.7, a new attack would count as finished at once; the wait ends when the time
        // falls, say to 0.02, or is below 0.5.
        if (_isChangeAnimation)
        {
            if (_currentNormalizedTime < _prevNormalizedTime || _currentNormalizedTime < 0.5f) _isChangeAnimation = false;
            else return;
        }

        if (IsMoving(AnimType)) return;
        if (AnimType is AnimationType.Idle or AnimationType.SpecialIdle)
        {
            // The whole part of the time counts finished loops: going from 1.98 to 2.01 starts a
            // new loop, and the idle's cues are loaded again.
            if (MathF.Floor(_currentNormalizedTime) > MathF.Floor(_prevNormalizedTime))
            {
                _currentParamList = GetMotionParamList(AnimType);
                _currentParamIndex = 0;
                _timer = 0f;
            }
        }
        else if (_currentNormalizedTime >= 1f)
        {
            // GameStart needs its own test because its number lies above the far range. Far
            // attacks end in Idle, special attacks and damage in SpecialIdle.
            PlayAnimation(AnimType == AnimationType.GameStart || AnimType < AnimationType.SpecialIdle ? AnimationType.Idle : AnimationType.SpecialIdle);
        }
    }

    private void ResetCues()
    {
        _currentParamList = null;
        _currentParamIndex = 0;
        _timer = 0f;
    }

    private void PlayCue(SoundPath path)
    {
        // A set CuePlayer takes the cue in place of the speaker; with neither, the cue is silent.
        if (CuePlayer is not null)
        {
            CuePlayer(path);
            return;
        }
        soundSpeaker?.PlaySound(path, false, 0.2f, 1f);
    }
}
