/*
 * Plays whole tutorial stages without a display and checks each lesson's course: the freeze, the
 * parked note, the slides, a wait or practice, and the return to play or the end of the run.
 * TutorialRun prepares tables, strings, HUD and sound on top of the stage runner's fixture. A test
 * fills its view and lesson sheets, calls Start with a chart, then moves time on with Run or Until
 * while input arrives as queued commands. SoundCalls sits in front of the real sound manager to
 * count pauses and resumes of the effects. Durations are measured in engine time, not wall-clock
 * time.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Constants;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using Game.Tests.StageRun;
using Module;
using quelm.SaveDatas;
using quelm.SceneControl;
using quelm.Sound;
using K = NoteDefine.Kinds;
using S = NoteDefine.Types;

namespace Game.Tests.Tutorial;

/// <summary>
/// A headless tutorial stage: the stage runner's fixture with the tutorial music as the play, lesson and slide sheets
/// the test fills, the tutorial HUD, a second tutorial music that is locked at first, and strings that name their id.
/// </summary>
public sealed class TutorialRun : IDisposable
{
    /// <summary>A tutorial music that the first clear unlocks.</summary>
    public const int Locked = 10;

    /// <summary>
    /// These instances go into the fixture's tables, so SetLessons and SetViews refill their sheets
    /// instead of replacing the tables.
    /// </summary>
    public readonly TutorialLessonTable Lessons = new();
    public readonly TutorialViewTable Views = new();
    public readonly RunnerGameFixture F;
    public readonly SoundCalls Sounds;

    public TutorialRun()
    {
        F = new RunnerGameFixture(set =>
        {
            set.Tables.Add(Lessons);
            set.Tables.Add(Views);
            var musics = set.Tables.OfType<StageMusicTable>().Single();
            // The row is copied by a JSON round trip. Its data is in fields, which the serializer
            // skips by default, so without IncludeFields the copy would come out with default
            // values.
            var options = new JsonSerializerOptions { IncludeFields = true };
            var locked = JsonSerializer.Deserialize<StageMusicTable.Param>(JsonSerializer.Serialize(musics.list.Single(m => m.id == PlayDataFixture.Tutorial), options), options)!;
            // The copy differs from the first tutorial music in its id and in not being unlocked
            // from the start. As a separate object, it leaves the original row unchanged.
            locked.id = Locked;
            locked.is_first_unlock = false;
            musics.list.Add(locked);
        });
        F.Play.SetMusicData(PlayDataFixture.Tutorial, SoundPath.GroupType.Tutorial, DifficultyType.Easy, InGameModeType.Normal, -1);
        F.Catalog.Add<Template>(InGameTutorialHudTemplate.Key, _ => InGameTutorialHudTemplate.Template);
        // Pictures are not what these tests look at: an atlas without any keeps the loads short.
        F.Catalog.Add<SpriteAtlas>("SpriteAtlasEnglishTutorial", _ => new SpriteAtlas("SpriteAtlasEnglishTutorial"));
        StringDatabase.SetImpl(new IdStrings());
        // Wraps the sound manager already installed, so this has to run after Impl has been set;
        // calls still reach that manager.
        Sounds = SoundCalls.Wrap(SoundManager.Impl!);
        SoundManager.SetImpl((ISoundManager)(object)Sounds);
    }

    public void Dispose() => F.Dispose();

    /// <summary>
    /// Offset counts chart notes from the Tutorial note to the practised one, and start is the
    /// delay in seconds after the Tutorial note's time. A negative wait asks for a practice that
    /// lasts until the move is made, zero resumes once the slides close, and a positive wait holds
    /// the game for that many seconds.
    /// </summary>
    public static TutorialLessonTable.Param Lesson(int id, int offset, float start, int view, float wait, int caption = 0) =>
        new() { id = id, offset = offset, start_time = start, view_id = view, wait_time = wait, press_text_id = 2001, caption_text_id = caption };

    /// <summary>
    /// Replaces the whole sheet. Called with no rows it leaves an empty sheet, not a missing one,
    /// which is how a run without lessons is set up.
    /// </summary>
    public void SetLessons(params TutorialLessonTable.Param[] lessons)
    {
        Lessons.sheetList.Clear();
        var sheet = new TutorialLessonTable.Sheet { sheetName = "score_tutorial01" };
        sheet.list.AddRange(lessons);
        Lessons.sheetList.Add(sheet);
    }

    public void SetViews(params (int Id, string[] Images)[] views)
    {
        Views.sheetList.Clear();
        var sheet = new TutorialViewTable.Sheet { sheetName = "score_tutorial01_1" };
        foreach (var (id, images) in views)
        {
            // Fills the four picture columns with "none", the mark for no picture: ["a"] becomes
            // a, none, none, none. A fifth image would be dropped.
            var all = images.Concat(Enumerable.Repeat("none", 4)).ToArray();
            sheet.list.Add(new TutorialViewTable.Param { id = id, image1 = all[0], image2 = all[1], image3 = all[2], image4 = all[3] });
        }
        Views.sheetList.Add(sheet);
    }

    /// <summary>
    /// Returns once the run has reached play. The sheets must be filled before this call, and setup
    /// is the place to change the runner before it starts.
    /// </summary>
    public RunnerGameTutorial Start(ScoreJson chart, float musicSeconds = 30f, Action<RunnerGameTutorial>? setup = null)
    {
        var runner = F.Start<RunnerGameTutorial>(chart, musicSeconds, r =>
        {
            r.currentStageType = StageType.Tutorial;
            setup?.Invoke(r);
        });
        F.RunToPlay(runner);
        return runner;
    }

    /// <summary>
    /// The command takes effect when a later frame handles the queue, so a caller has to run frames
    /// before checking its result.
    /// </summary>
    public static void Queue(Command command) => CommandManager.Instance!.AddCommand(command);

    /// <summary>A trigger press, as the fist tracker reports it.</summary>
    public static void PressTrigger() => Queue(new ButtonReceiverCommand(new ButtonReceiverCommand.ActionData(HandData.KeyType.Trigger)));

    /// <summary>The head tracker's stream, as it reaches the runner.</summary>
    public static void StreamHead(Vector3 head) =>
        Queue(new InfoPositionReceiverCommand(new InfoPositionReceiverCommand.ActionData(IInfoReceiver.ReceiverType.Head, 0, head.X, head.Y, head.Z)));

    /// <summary>
    /// Uses unscaled time, so the loop ends even while the time scale is 0. It steps whole frames
    /// and can overshoot by part of one.
    /// </summary>
    public void Run(float seconds)
    {
        float end = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < end) F.Host.Frame();
    }

    /// <summary>
    /// Gives up after the stated number of frames and fails with the given text and the run's log,
    /// so a stuck lesson ends the test instead of hanging it.
    /// </summary>
    public void Until(Func<bool> done, string what, int frames = 6000) => Assert.True(F.RunUntil(done, frames), what + "\n" + F.LogText);

    /// <summary>Presses until the slides are closed; the number of presses.</summary>
    public int CloseSlides(RunnerGameTutorial runner)
    {
        // Each press is followed by 0.4 seconds of frames, so it is handled before the slides are
        // looked at again. The limit of ten presses keeps slides that never close from looping for
        // ever.
        int presses = 0;
        while (runner.IsExplanationOpen && presses < 10)
        {
            PressTrigger();
            presses++;
            Run(0.4f);
        }
        Assert.False(runner.IsExplanationOpen, "the slides did not close");
        return presses;
    }

    /// <summary>
    /// Finds the view in the live scene, so call it while the slides are open; otherwise there may
    /// be nothing to find.
    /// </summary>
    public ExplanationViewController Slides() => EngineObject.FindFirstObjectByType<ExplanationViewController>()!;

    public Text Caption() => EngineObject.FindFirstObjectByType<ArrowView>()!.captionText!;

    /// <summary>The live note with that chart index.</summary>
    public static NoteItemBase? LiveNote(int noteId) =>
        EngineObject.FindObjectsByType<NoteItemBase>().FirstOrDefault(n => n is INoteAction a && a.NoteId == noteId && n.GameObject.ActiveInHierarchy);

    /// <summary>Strings that name their id, so a test sees which string was shown.</summary>
    private sealed class IdStrings : IStringDatabase
    {
        public int GetId(string text) => 0;
        public string GetString(int id) => "text " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public string GetString(int id, LocalizationUtil.Language language) => GetString(id);
        public void SetLanguage(LocalizationUtil.Language language) { }
        public LocalizationUtil.Language GetLanguage() => LocalizationUtil.Language.English;
        public void AttachFont(Text label) { }
    }
}

/// <summary>The sound manager as the run uses it, with the effect-line pauses and resumes counted.</summary>
public class SoundCalls : DispatchProxy
{
    private ISoundManager? _inner;
    public int Pauses, Resumes;

    /// <summary>Whether the effect lines are held now.</summary>
    public bool IsSePaused => Pauses > Resumes;

    public static SoundCalls Wrap(ISoundManager inner)
    {
        // DispatchProxy creates the object through a parameterless constructor, so the inner
        // manager can't be passed in and is set right after. No call may go through the proxy
        // before that.
        var proxy = (SoundCalls)(object)Create<ISoundManager, SoundCalls>();
        proxy._inner = inner;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        // Matches by name, so every overload of the method counts.
        if (targetMethod?.Name == nameof(ISoundManager.PauseSe)) Pauses++;
        if (targetMethod?.Name == nameof(ISoundManager.ResumeSe)) Resumes++;
        // Forwards the call unchanged after counting. Because it goes through reflection, an
        // exception from the inner manager arrives wrapped in a TargetInvocationException.
        return targetMethod?.Invoke(_inner, args);
    }
}

/// <summary>The tutorial runner's lessons: freeze, parking, slides, waits and practices, the end and the way home.</summary>
public sealed class RunnerGameTutorialTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case, so sheets, sound counts and the locked music start fresh.
    /// </summary>
    private readonly TutorialRun _t = new();

    public void Dispose() => _t.Dispose();

    private static ScoreJson Chart(params (float Seconds, S Type, K Kind, int Lane)[] notes) => RunnerGameFixture.Chart(notes);

    [Fact]
    public void A_lesson_freezes_parks_its_note_on_its_lane_shows_the_slides_and_waits_for_the_practised_hit()
    {
        _t.SetViews((0, ["punch_1", "punch_2"]));
        // The second lesson keeps the first from being the last, which would show no title and end
        // the run.
        _t.SetLessons(TutorialRun.Lesson(0, 1, 1f, 0, -1f, caption: 2100), TutorialRun.Lesson(1, 0, 0.5f, 0, 0f));
        // The notes have chart indexes 0 to 3. The lesson belongs to index 0, and its offset of 1
        // makes index 1, the note on lane 6, the practised one.
        var runner = _t.Start(Chart((3f, S.Tutorial, K.Normal, 7), (4.5f, S.Single, K.Normal, 6), (8f, S.Single, K.Normal, 7), (20f, S.Tutorial, K.Normal, 7)));

        // The freeze comes a second after the Tutorial note's own time.
        _t.Until(() => runner.IsPauseTutorial, "no freeze");
        float frozenAt = runner.MusicSource!.Time;
        Assert.InRange(frozenAt, 4f - 0.05f, 4f + 0.05f);
        Assert.Equal(1, runner.PractisedNoteId);

        // The slides open with the lesson's number and the prompt; the run stands still meanwhile.
        _t.Until(() => runner.IsExplanationOpen, "no slides");
        _t.Run(0.1f);
        var slides = _t.Slides();
        Assert.Equal(["punch_1", "punch_2"], slides.FileList);
        Assert.Equal(("LESSON 1", "text 2001"), (slides.TitleText, slides.WaitText));
        var note = TutorialRun.LiveNote(1);
        Assert.NotNull(note);
        // Lane 6 is the practised note's own lane, and the first point of its path is where the
        // note has to be parked.
        var laneEnd = runner.NoteHolder!.GetPath(6)![0];
        Assert.True(Vector3.Distance(laneEnd, note!.Transform.Position) < 0.01f, $"parked at {note.Transform.Position}, the lane ends at {laneEnd}");
        _t.Run(1f);
        // More than a second of frames has passed, yet the music stands at the same position to
        // three decimals.
        Assert.Equal(frozenAt, runner.MusicSource.Time, 3);
        Assert.False(runner.IsPractising);

        // Two slides: the first press shows the second, the second closes them; then the practice with its caption.
        Assert.Equal(2, _t.CloseSlides(runner));
        _t.Until(() => runner.IsPractising, "no practice");
        _t.Run(0.5f);
        Assert.True(_t.Caption().GameObject.ActiveSelf);
        Assert.Equal("text 2100", _t.Caption().Value);
        // A further second without a hit shows that a practice has no time limit.
        _t.Run(1f);
        Assert.True(runner.IsPractising, "the practice ended without a hit");
        Assert.Equal(frozenAt, runner.MusicSource.Time, 3);

        // The parked note struck: the game goes on where it stood.
        TutorialRun.Queue(new NoteBlankCommand());
        _t.Until(() => !runner.IsPauseTutorial, "no resume");
        Assert.True(runner.MusicSource.IsPlaying);
        _t.Run(0.5f);
        Assert.False(_t.Caption().GameObject.ActiveSelf);
        Assert.True(runner.MusicSource.Time > frozenAt);
        // The practised hit is scored like one in normal play.
        Assert.Equal(1, runner.PlayingData!.Evaluation.NormalNote.Great);
        // Index 3 means that the notes up to 8 seconds were released, so the chart goes on after
        // the lesson; the last note is not due until 20 seconds.
        _t.Until(() => runner.NextNoteIndex == 3, "the notes after the lesson were not released");
    }

    [Fact]
    public void Lesson_numbers_count_only_lessons_with_slides_the_last_has_no_title_and_the_pre_game_row_is_never_played()
    {
        _t.SetViews((0, ["a"]), (1, ["none", "none", "none", "none"]), (2, ["b", "c"]));
        // Lesson 0 shows "LESSON 1". Lesson 1 names view 42, which does not exist, so it has no
        // slides and uses up no number. Lesson 2 shows "LESSON 2". Lesson 3 has a view of four
        // "none" pictures and is skipped in the same way. Lesson 4 is the last and has an empty
        // title. Row 999 is the pre-game row and must not appear among the runner's lessons.
        _t.SetLessons(
            TutorialRun.Lesson(0, 0, 0.5f, 0, 0f),
            TutorialRun.Lesson(1, 0, 0.5f, 42, 0f),
            TutorialRun.Lesson(2, 0, 0.5f, 2, 0f),
            TutorialRun.Lesson(3, 0, 0.5f, 1, 0f),
            TutorialRun.Lesson(4, 0, 0.5f, 0, 0f),
            TutorialRun.Lesson(999, 0, 0.5f, 0, 0f));
        var runner = _t.Start(Chart((3f, S.Tutorial, K.Normal, 7), (6f, S.Tutorial, K.Normal, 7), (9f, S.Tutorial, K.Normal, 7),
            (12f, S.Tutorial, K.Normal, 7), (15f, S.Tutorial, K.Normal, 7)), 40f);
        Assert.Equal([0, 1, 2, 3, 4], runner.Lessons.Select(l => l.id));

        var titles = new List<string>();
        int held = 0;
        // Counts lessons as they start, with or without slides, so five are expected although
        // three titles are collected.
        runner.LessonStarted += _ => held++;
        // Each round runs until slides open or the run ends. Lessons without slides pass by inside
        // RunUntil, and the break covers a run that ends before the loop condition does.
        while (runner.LessonIndex < 5 || runner.IsPauseTutorial)
        {
            Assert.True(_t.F.RunUntil(() => runner.IsExplanationOpen || runner.IsForceResultSet || runner.IsResult, 4000), _t.F.LogText);
            if (!runner.IsExplanationOpen) break;
            // Gives the opened view a few frames to fill in its title before it is read.
            _t.Run(0.1f);
            titles.Add(_t.Slides().TitleText);
            _t.CloseSlides(runner);
        }
        _t.Until(() => runner.IsForceResultSet, "the last lesson did not end the run");
        Assert.Equal(5, held);
        Assert.Equal(["LESSON 1", "LESSON 2", ""], titles);
        // The last lesson has slides and so raises the count to 3, although its title shows no
        // number.
        Assert.Equal(3, runner.SlideNo);
        Assert.Contains("names no picture", _t.F.LogText);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, 0f)]
    public void After_the_slides_a_positive_wait_holds_the_game_that_long_and_no_wait_resumes_at_once(float wait, float held)
    {
        _t.SetViews((0, ["a"]));
        // A second lesson at 12 seconds keeps the first from ending the run, so a resume can be
        // observed.
        _t.SetLessons(TutorialRun.Lesson(0, 0, 0.5f, 0, wait), TutorialRun.Lesson(1, 0, 0.5f, 0, 0f));
        var runner = _t.Start(Chart((3f, S.Tutorial, K.Normal, 7), (12f, S.Tutorial, K.Normal, 7)));
        _t.Until(() => runner.IsExplanationOpen, "no slides");
        TutorialRun.PressTrigger();
        _t.Until(() => !runner.IsExplanationOpen, "not closed");
        float closed = Time.UnscaledTime;
        _t.Until(() => !runner.IsPauseTutorial, "no resume");
        // Measured from the frame in which the slides were seen closed. The tolerance allows for
        // whole frames: a wait of 1.5 must end between 1.45 and 1.6 seconds.
        Assert.InRange(Time.UnscaledTime - closed, held - 0.05f, held + 0.1f);
        Assert.False(runner.IsPractising);
    }

    public static TheoryData<string> LeavingPaths() => new() { "practice", "no wait", "wait", "left" };

    [Theory]
    [MemberData(nameof(LeavingPaths))]
    public void Effects_held_for_an_obstacle_come_back_however_the_lesson_ends(string path)
    {
        // "no wait" and "left" both use 0; "left" never gets as far as the wait, because the stage
        // is destroyed while the slides are open.
        float wait = path switch { "practice" => -1f, "wait" => 0.5f, _ => 0f };
        _t.SetViews((0, ["a"]));
        _t.SetLessons(TutorialRun.Lesson(0, 1, 1f, 0, wait));
        // The practised note is a Horizontal obstacle, the kind whose lesson holds the effects.
        var runner = _t.Start(Chart((3f, S.Tutorial, K.Normal, 7), (4.5f, S.Single, K.Horizontal, 7)));
        _t.Until(() => runner.IsExplanationOpen, "no slides");
        Assert.True(_t.Sounds.IsSePaused, "the obstacle's lesson holds the effects");
        if (path == "left")
        {
            // Destroys the whole stage in mid-lesson. The resume has to come from the teardown,
            // since no later step of the lesson will run.
            EngineObject.Destroy(runner.Transform.Parent!.GameObject);
            _t.F.Host.Frame();
            Assert.False(_t.Sounds.IsSePaused);
            return;
        }
        _t.CloseSlides(runner);
        if (path == "practice")
        {
            _t.Until(() => runner.IsPractising, "no practice");
            // A head height of 0.7 streamed during the practice counts as a duck and ends it.
            TutorialRun.StreamHead(new Vector3(0f, 0.7f, 0f));
        }
        _t.Until(() => !runner.IsPauseTutorial, "no resume");
        Assert.False(_t.Sounds.IsSePaused);
    }

    [Fact]
    public void A_duck_counts_only_from_a_head_pose_streamed_during_the_practice_and_the_tutorial_camera_follows_the_head()
    {
        Camera? camera = null;
        _t.SetViews((0, ["a"]));
        _t.SetLessons(TutorialRun.Lesson(0, 1, 1f, 0, -1f, caption: 2113));
        // The camera is handed over disabled, so the checks after Start prove that the runner
        // switched it on.
        var runner = _t.Start(Chart((3f, S.Tutorial, K.Normal, 7), (4.5f, S.Single, K.Horizontal, 7)), setup: r =>
        {
            camera = new GameObject("TutorialCamera").AddComponent<Camera>();
            camera.Enabled = false;
            r.tutorialCamera = camera;
        });
        Assert.True(camera!.Enabled);
        Assert.False(camera.ClearsColor);
        _t.Until(() => runner.IsExplanationOpen, "no slides");
        // A head low before the practice began does not count.
        TutorialRun.StreamHead(new Vector3(0f, 0.7f, 0f));
        _t.CloseSlides(runner);
        _t.Until(() => runner.IsPractising, "no practice");
        // The low pose from before the practice is still the latest one during this half second,
        // and it must not count.
        _t.Run(0.5f);
        Assert.True(runner.IsPractising, "a stale head pose ended the practice");
        TutorialRun.StreamHead(new Vector3(0.1f, 1.5f, 0.05f));
        _t.Run(0.2f);
        // A height of 1.5 keeps the practice going, while the 1.4 sent next ends it.
        Assert.True(runner.IsPractising, "standing counted as a duck");
        // The camera takes the streamed head position unchanged in all three axes.
        Assert.Equal(new Vector3(0.1f, 1.5f, 0.05f), camera.Transform.Position);
        TutorialRun.StreamHead(new Vector3(0.1f, 1.4f, 0f));
        _t.Until(() => !runner.IsPauseTutorial, "the duck did not end the practice");

        // The obstacle flies on after the practice, and meets nobody.
        EngineObject.Destroy(runner.Transform.Parent!.GameObject);
        _t.F.Host.Frame();
        // The runner switches the camera off again when its stage is destroyed.
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void A_practised_note_no_longer_in_play_leaves_the_lesson_without_a_practice_instead_of_holding_it_for_ever()
    {
        _t.SetViews((0, ["a"]));
        _t.SetLessons(TutorialRun.Lesson(0, 1, 1f, 0, -1f));
        // Chart order is not time order: the practised note flew by long before its lesson.
        var runner = _t.Start(Chart((6f, S.Tutorial, K.Normal, 7), (2.5f, S.Single, K.Normal, 6)));
        _t.Until(() => runner.IsExplanationOpen, "no slides");
        // The lesson starts at 6 + 1 = 7 seconds, while the practised note was due at 2.5, so
        // there is no live note left to park.
        Assert.Null(runner.PractisedNote);
        Assert.Contains("no longer in play", _t.F.LogText);
        _t.CloseSlides(runner);
        // The wait of -1 asks for a hit that can no longer come, so the lesson has to resume once
        // the slides close.
        _t.Until(() => !runner.IsPauseTutorial, "the lesson held the game");
        Assert.False(runner.IsPractising);
    }

    [Fact]
    public void A_practice_on_a_note_that_nothing_hits_does_not_hold_the_game()
    {
        _t.SetViews((0, ["a"]));
        _t.SetLessons(TutorialRun.Lesson(0, 1, 1f, 0, -1f));
        // EnemyMoveIn is a note that can't be hit. Unlike the note that flew by, it is still live,
        // so PractisedNote is set and the lesson has to judge by kind that there is nothing to
        // wait for.
        var runner = _t.Start(Chart((3f, S.Tutorial, K.Normal, 7), (4.5f, S.Enemy, K.EnemyMoveIn, 7)));
        _t.Until(() => runner.IsExplanationOpen, "no slides");
        Assert.NotNull(runner.PractisedNote);
        _t.CloseSlides(runner);
        _t.Until(() => !runner.IsPauseTutorial, "the lesson held the game");
        Assert.Contains("nothing to practise", _t.F.LogText);
    }

    [Fact]
    public void Without_lessons_the_run_ends_two_seconds_after_its_last_note()
    {
        _t.SetViews();
        _t.SetLessons();
        var runner = _t.Start(Chart((2.5f, S.Single, K.Normal, 6), (3f, S.Single, K.Normal, 7)), 60f);
        _t.Until(() => runner.NextNoteIndex == 2, "the last note was not released");
        // The two seconds count from the release of the last note, not from its time in the chart.
        float released = Time.UnscaledTime;
        _t.Until(() => runner.IsForceResultSet, "the run did not end");
        Assert.InRange(Time.UnscaledTime - released, 2f - 0.05f, 2f + 0.05f);
        _t.Until(() => runner.IsResult, "no result");
        // The music is 60 seconds long, so a position below 10 shows that the run did not play it
        // out.
        Assert.True(runner.MusicSource!.Time < 10f, "the song's remainder was waited for");
    }

    [Fact]
    public void The_menu_button_opens_no_pause_menu_and_a_lost_focus_stops_time_and_sound_until_it_returns()
    {
        _t.SetViews();
        _t.SetLessons();
        var runner = _t.Start(Chart((8f, S.Single, K.Normal, 6)));
        TutorialRun.Queue(new ButtonReceiverCommand(new ButtonReceiverCommand.ActionData(HandData.KeyType.Menu)));
        _t.Run(0.2f);
        Assert.False(runner.IsPause(false));
        Assert.Equal(1f, Time.TimeScale);

        // No frame runs between the call and the check: time scale and music pitch have to change
        // within the call itself, in both directions.
        runner.OnApplicationPauseEvent(true);
        Assert.Equal((0f, 0f), (Time.TimeScale, runner.MusicSource!.Pitch));
        runner.OnApplicationPauseEvent(false);
        Assert.Equal((1f, 1f), (Time.TimeScale, runner.MusicSource.Pitch));
        Assert.False(runner.IsPause(false));
        Assert.True(runner.MusicSource.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_saves_the_cleared_tutorial_with_its_unlocks_hands_the_first_clear_over_once_and_goes_home(bool clearedBefore)
    {
        // Records scene loads instead of carrying them out, so the target and the record handed
        // over can be checked.
        var loader = new RecordingSceneLoader(_t.F.Store);
        SceneLoader.SetImpl(loader);
        SaveData.IsTutorialCleared = clearedBefore;
        // Starts at 2 so that the 1 expected after the reload must have been written by this run.
        SaveData.TutorialLessonNo = 2;
        _t.SetViews((0, ["a"]));
        _t.SetLessons(TutorialRun.Lesson(0, 0, 0.5f, 0, 0f));
        var runner = _t.Start(Chart((3f, S.Tutorial, K.Normal, 7)));
        _t.Until(() => runner.IsExplanationOpen, "no slides");
        _t.Run(0.1f);
        Assert.Equal("", _t.Slides().TitleText);
        _t.CloseSlides(runner);
        // The whole end of the run lies before the save, hence the larger frame limit.
        _t.Until(() => runner.IsSavePlayingData, "no save", 20000);
        // The save must be finished before the scene change begins.
        Assert.Empty(loader.Loads);

        // The save on disk already holds what the way home records.
        Assert.Equal(SaveDataUtility.LOAD_RESULT.SUCCEEDED, Reload());
        // The reload has just replaced the values in memory, so this and the next checks see what
        // was written to disk.
        Assert.True(SaveData.IsTutorialCleared);
        Assert.Equal(1, SaveData.TutorialLessonNo);
        // Clearing the tutorial opens the second tutorial music up to Hard, in both game modes.
        Assert.Equal(MusicUnLockType.UnlockToHard, StageMusicService.GetUnlockDifficulty(TutorialRun.Locked, InGameModeType.Normal));
        Assert.Equal(MusicUnLockType.UnlockToHard, StageMusicService.GetUnlockDifficulty(TutorialRun.Locked, InGameModeType.Ziruvodad));

        // Home a moment later: the hub, with the first clear marked only the first time.
        _t.Until(() => loader.Loads.Count > 0, "never went home", 4000);
        // Single also fails on a second load, so going home must happen exactly once.
        var (scene, record) = Assert.Single(loader.Loads);
        Assert.Equal(RunnerGame.EntranceSceneName, scene);
        Assert.NotNull(record);
        Assert.Equal(-1, record!.Score);
        // A repeated clear hands over -1 as the music id, so the hub can tell it from a first
        // clear, which carries the tutorial's id and stage type.
        if (clearedBefore) Assert.Equal(-1, record.MusicId);
        else Assert.Equal((PlayDataFixture.Tutorial, StageType.Tutorial), (record.MusicId, record.StageType));
    }

    /// <summary>
    /// Turns the callback-based load into a blocking call. The result is stored before the event is
    /// set, so the waiting thread reads a finished value; a load that does not answer within 30
    /// real seconds fails the test.
    /// </summary>
    private static SaveDataUtility.LOAD_RESULT? Reload()
    {
        SaveDataUtility.LOAD_RESULT? result = null;
        using var loaded = new ManualResetEventSlim();
        SaveData.Load(r =>
        {
            result = r;
            loaded.Set();
        });
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(30)));
        return result;
    }

    [Fact]
    public void The_next_tutorial_play_is_the_lesson_numbers_tutorial_music_at_easy()
    {
        // Lesson numbers count the tutorial musics from 1: the fixture has two, so 1 gives the
        // original, 2 the added one, and 3 is out of range and throws.
        var play = Game.Tutorial.TutorialUtility.BuildTutorialPlay(2);
        Assert.Equal((TutorialRun.Locked, DifficultyType.Easy, InGameModeType.Normal, SoundPath.GroupType.Tutorial),
            (play.MusicId, play.Difficulty, play.InGameMode, play.GroupType));
        Assert.Equal(PlayDataFixture.Tutorial, Game.Tutorial.TutorialUtility.BuildTutorialPlay(1).MusicId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Game.Tutorial.TutorialUtility.BuildTutorialPlay(3));
    }
}
