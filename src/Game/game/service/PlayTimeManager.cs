using Engine;
using quelm;
using quelm.SaveDatas;

/// <summary>Play-time stopwatches on the scaled game clock, and the check for a new calendar day.</summary>
public class PlayTimeManager : Behaviour, StartupInitializerApiMain.IStartupInitializer
{
    /// <summary>The stopwatches.</summary>
    public enum Type
    {
        GamePlayTime = 0,
        StagePlayTime = 1,
    }

    /// <summary>A stopwatch on the scaled game clock: it does not advance while the time scale is 0.</summary>
    public sealed class Timer
    {
        public float startTime;

        public bool IsRunning { get; set; }

        public void TimerStart()
        {
            if (IsRunning) return;
            startTime = Engine.Time.TimeSinceStart;
            IsRunning = true;
        }

        /// <summary>Seconds since the start while running; 0 when stopped.</summary>
        public float ElapsedTime => IsRunning ? Engine.Time.TimeSinceStart - startTime : 0f;

        /// <summary>Stops the watch and returns its seconds; 0 (and nothing changes) when it was not running.</summary>
        public float TimerEnd()
        {
            if (!IsRunning) return 0f;
            float elapsed = ElapsedTime;
            IsRunning = false;
            return elapsed;
        }
    }

    private static EngineSlot<PlayTimeManager> instance;

    private readonly Dictionary<Type, Timer> timerDict = new();
    private int today;

    /// <summary>Today's local date; replaceable so the day change can be tested.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The registered manager of the running engine (a manager of an earlier engine counts as absent).</summary>
    public static PlayTimeManager? Instance => instance.Value;

    /// <summary>The date of the last <see cref="UpdateDate"/> (year × 10000 + month × 100 + day); 0 before the first.</summary>
    public int Today => today;

    public virtual void InitializeBeforeAwake() => instance.Set(this);

    protected override void Awake()
    {
        timerDict[Type.GamePlayTime] = new Timer();
        timerDict[Type.StagePlayTime] = new Timer();
        timerDict[Type.GamePlayTime].TimerStart();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this)) instance.Set(null);
    }

    public void TimerStart(Type type) => timerDict[type].TimerStart();

    public float TimerEnd(Type type) => timerDict[type].TimerEnd();

    public float ElapsedTime(Type type) => timerDict[type].ElapsedTime;

    public bool IsRunning(Type type) => timerDict[type].IsRunning;

    /// <summary>The date as year × 10000 + month × 100 + day (2024-03-05 is 20240305).</summary>
    public static int ToDateNumber(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>
    /// On the first call of a new calendar day: records the day as the last play date, resets today's fitness figures
    /// and starts saving the progress file, then the settings file. On the same day nothing happens.
    /// </summary>
    public void UpdateDate()
    {
        today = ToDateNumber(Now());
        if (today == SystemSaveData.LastPlayDate) return;
        SystemSaveData.LastPlayDate = today;
        FitnessService.ResetStatus();
        SaveData.Save(null);
        SystemSaveData.Save(null);
    }

    /// <summary>Adds the whole seconds of a stretch of play to today's and the total play time.</summary>
    public static void AddPlayTime(float seconds)
    {
        int whole = (int)seconds;
        if (whole <= 0) return;
        SystemSaveData.TodayPlayTime += whole;
        SystemSaveData.TotalPlayTime += whole;
    }
}
