/*
 * Holds the guide's four help texts in one string table made in code. Row builds each entry by
 * copying a single English string into all six language columns, so a reader gets the same text
 * whichever column it picks. The options pop-up's guide page hands this table to its GameGuideView
 * and takes its first text from the list by index.
 */
namespace Game.Authoring.Entrance;

/// <summary>The game guide's own text table: the guide shows a row's English text, by position.</summary>
internal static class GameGuideTexts
{
    /// <summary>
    /// Readers index into this list, so the order of the rows matters: OptionPopupTemplate takes
    /// List[GameGuideView.BaseRow] for the text it starts with. Each id equals its row's position,
    /// 0 to 3; keep the two in step when a row is added or moved.
    /// </summary>
    public static readonly StringTable Table = new()
    {
        list =
        [
            Row(0, "GameGuide", "Game guide"),
            Row(1, "GameGuide_Distant",
                "Notes fly in from the far end of the stage. Punch each one as it reaches its target in front of you: the left mouse button "
                + "(or F) punches with the left fist, the right button (or J) with the right, and the mouse aims at the lane. An arrow on a "
                + "note asks for a punch that way: hold that arrow key as you punch. Duck (Space or C) under a bar, step aside (A, D) from a wall."),
            Row(2, "GameGuide_Base",
                "Stand where you can move freely. Punch the notes in time with the music: each hit counts for your combo, your score and the "
                + "calories you burn. Hold G (or Shift) to raise your guard when a guard note comes. Esc opens the pause menu, Home recentres "
                + "the view. Your height in the options sets how high the notes fly."),
            Row(3, "GameGuide_Proximity",
                "Up close the enemy attacks with slashes: duck or step aside before they reach you. When it gives its cue, strike back with the "
                + "counter-attack you chose before the stage: punch as fast as you can for the punch rush, squat for the squat (Space or C), "
                + "and circle your arms (hold R) for the rolling."),
        ],
    };

    // The guide is shown in English in every language; the other columns carry the same text.
    private static StringTable.Param Row(int id, string name, string english) => new()
    {
        id = id,
        name = name,
        text_english = english,
        text_japanese = english,
        text_schinese = english,
        text_tchinese = english,
        text_russian = english,
        text_korean = english,
    };
}
