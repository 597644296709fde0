/*
 * Static access point for interface texts: callers pass a row id, and the call is forwarded to
 * whichever IStringDatabase is installed. StringDatabaseObject installs itself through SetImpl in
 * InitializeBeforeAwake, and until then the forwarding calls throw, so early code has to test
 * IsInstalled first. The current language is held by the installed database, not here, and it
 * decides both the text and the font a caller gets when no language is named.
 */
using Engine.UI;

/// <summary>The string table's operations: texts by id in the current or a given language, and the language's font.</summary>
public interface IStringDatabase
{
    /// <summary>
    /// The result is a position in the table's list, not an id that GetString accepts.
    /// StringDatabaseObject searches the whole Japanese column before the English one, so a
    /// Japanese match in a later row wins over an English match in an earlier one.
    /// </summary>
    int GetId(string text);
    string GetString(int id);
    /// <summary>
    /// StringDatabaseObject looks for the row before it looks at the language, so a missing id
    /// gives its placeholder even for Max, while an existing row gives "" there.
    /// </summary>
    string GetString(int id, LocalizationUtil.Language language);
    /// <summary>
    /// StringDatabaseObject only stores the value. Texts already fetched and labels already given a
    /// font stay as they were until GetString and AttachFont are called again.
    /// </summary>
    void SetLanguage(LocalizationUtil.Language language);
    LocalizationUtil.Language GetLanguage();
    /// <summary>
    /// StringDatabaseObject leaves the label's font unchanged when its list is too short or holds
    /// null for the current language.
    /// </summary>
    void AttachFont(Text label);
}

/// <summary>Where the game asks for interface texts; forwards to the installed database.</summary>
public static class StringDatabase
{
    /// <summary>The ids of the string table's rows.</summary>
    public enum IDs
    {
        /// <summary>
        /// The numbers are the keys looked up in the string table, so changing one makes it find
        /// another row or none. The member names matter too: a missing row is shown as its name.
        /// </summary>
        None = 0,
        Error = 1,
        Test = 2,
        Option = 3,
        Option_Game = 4,
        Option_Video = 5,
        Option_Sound = 6,
        Option_Fitness = 7,
        Option_Game_Height = 8,
        Option_Game_Language = 9,
        English = 10,
        Japanese = 11,
        Option_Game_Gauntlet = 12,
        Option_Video_Quality = 13,
        Option_Video_Quality_Low = 14,
        Option_Video_Quality_Normal = 15,
        Option_Video_Quality_High = 16,
        Option_Fitness_Weight = 17,
        Option_Fitness_Calorie = 18,
        Option_Sound_HitSound_On = 19,
        Option_Sound_HitSound_Off = 20,
        Option_Game_AutoSetting = 21,
        Option_Fitness_Sex = 22,
        Option_Fitness_Age = 23,
        Unknown = 24,
        Option_Fitness_Sex_Woman = 25,
        Option_Fitness_Sex_Male = 26,
        Resume = 27,
        Retry = 28,
        Leave = 29,
        Pause = 30,
        FitnessStatus = 31,
        FitnessStatus_RemainingTargetColories = 32,
        FitnessStatus_Achieved = 33,
        Ranking_YourRanking = 34,
        FitnessStatus_Calories = 35,
        FitnessStatus_Time = 36,
        Today = 37,
        Overall = 38,
        Ranking = 39,
        Rank = 40,
        Score = 41,
        GameGuide = 42,
        Basic = 43,
        Remote = 44,
        Melee = 45,
        Author = 46,
        Length = 47,
        Tempo = 48,
        /// <summary>
        /// GameTerminologyConfig uses 49, 50 and 51 as the names of the Easy, Normal and Hard
        /// difficulties.
        /// </summary>
        Beginner = 49,
        Standard = 50,
        Expert = 51,
        GameStart = 52,
        StageSelect = 53,
        PatchReleaseNote = 54,
        Precautions = 55,
        Option_Game_Note = 56,
        CounterAttackSelect = 57,
        CounterAttackSelect_Message = 58,
        Result = 59,
        HighScore = 60,
        Result_Rating = 61,
        Result_MaxCombo = 62,
        Result_Calories = 63,
        Result_NoteDetail = 64,
        EnemyColorSelect = 65,
        EnemyColorSelect_Message = 66,
        Option_Game_Height_Notes = 67,
        Precautions_Message = 68,
        Unlock_Music_Conditions = 69,
        Option_Game_Vibration = 70,
        Gauntlet_Locked_Message = 71,
        Option_Game_Rig_Centering = 72,
        Option_Game_Rig_Centering_Message = 73,
        Option_Sound_MusicVolume = 74,
        Option_Sound_SeVolume = 75,
        Option_Sound_HitSound = 76,
        Mode_Select_Notice_Normal = 77,
        Mode_Select_Notice_Exercise = 78,
        Popup_Unlocked_CounterAttack = 1000,
        Popup_Unlocked_Gauntlet = 1001,
        Popup_Unlocked_Costume = 1002,
        Popup_Unlocked_Notes = 1003,
        Popup_Message_Congratulations = 1004,
        Popup_TargetCalories_Message = 1005,
        Popup_Height_Setting_Message = 1006,
        Popup_Setup = 1007,
        Popup_NewRelease = 1008,
        Popup_NewStage = 1009,
        Popup_AppQuit = 1010,
        Popup_AppQuit_Message = 1011,
        Popup_Rig_Centering = 1012,
        Popup_Rig_Centering_Message = 1013,
        TutorialPressContinue = 2000,
        TutorialPressNext = 2001,
        TutorialPressEnd = 2002,
        TutorialNoteNormal = 2100,
        TutorialNoteArrowLeft = 2101,
        TutorialNoteArrowRight = 2102,
        TutorialNoteArrowUp = 2103,
        TutorialNoteArrowDown = 2104,
        TutorialNoteObstacleLeft = 2111,
        TutorialNoteObstacleRight = 2112,
        TutorialNoteObstacleUp = 2113,
        TutorialNoteObstacleDown = 2114,
        TutorialNoteAttackLeft = 2121,
        TutorialNoteAttackRight = 2122,
        TutorialNoteAttackUp = 2123,
        TutorialNoteAttackDown = 2124,
        Popup_Rig_Centering_OnStart_Message = 2200,
        TutorialNoteHard = 2201,
        TutorialNoteGuard = 2202,
        Popup_Update_Tutorial = 2203,
        Popup_Update_Tutorial_Message = 2204,
        Popup_Warning = 2205,
        Popup_Option_Warning_Message = 2206,
    }

    private static Engine.EngineSlot<IStringDatabase> s_installed;

    /// <summary>
    /// Null while nothing is installed, which lets IsInstalled ask without throwing.
    /// </summary>
    private static IStringDatabase? s_Impl => s_installed.Value;

    /// <summary>Installs the database of the running engine (another engine's counts as not installed).</summary>
    public static void SetImpl(IStringDatabase? impl) => s_installed.Set(impl);

    /// <summary>Whether the string database is installed (the persistent root installs it before the first scene).</summary>
    public static bool IsInstalled => s_Impl is not null;

    /// <summary>
    /// Read anew on every call, so a replacement passed to SetImpl takes effect at once.
    /// </summary>
    private static IStringDatabase Impl => s_Impl ?? throw new InvalidOperationException("The string database is not installed yet");

    /// <summary>Row position of the first row whose Japanese, then English, text equals <paramref name="text"/>; −1 when none.</summary>
    public static int GetId(string text) => Impl.GetId(text);

    /// <summary>
    /// Takes raw numbers, including ones outside IDs: with no such row, 49 gives "Beginner" and 79
    /// gives "#79".
    /// </summary>
    public static string GetString(int id) => Impl.GetString(id);

    public static string GetString(IDs id) => Impl.GetString((int)id);

    public static string GetString(int id, LocalizationUtil.Language language) => Impl.GetString(id, language);

    public static string GetString(IDs id, LocalizationUtil.Language language) => Impl.GetString((int)id, language);

    public static void SetLanguage(LocalizationUtil.Language language) => Impl.SetLanguage(language);

    /// <summary>
    /// Starts as English in StringDatabaseObject and changes only through SetLanguage;
    /// LocalizationUtil.GetCurrentLanguage is separate and follows the system locale.
    /// </summary>
    public static LocalizationUtil.Language GetLanguage() => Impl.GetLanguage();

    public static void AttachFont(Text label) => Impl.AttachFont(label);
}
