/*
 * Builds the objects of the music ranking and wires them to the components that work on them.
 * Build lays an online and an offline group over the same rectangle, stores their texts, scroll
 * content and group objects in a RankingView, and hands that view to a RankingViewController on
 * the same object. The board starts without rows: the view receives two templates, both built by
 * BuildRow, and the same row pitch that sizes the scroll view. No ranking data is read here, so
 * the texts start empty.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Authoring.Hud;
using static Game.Authoring.Entrance.StageSelectLayout;

namespace Game.Authoring.Entrance;

/// <summary>
/// The ranking of the selected music, difficulty and mode on the right canvas: the board's top rows with crowns for
/// the first three, the player's own rank and score below, or the offline notice.
/// </summary>
internal static class RankingArea
{
    /// <summary>
    /// The pitch exceeds the row height by 6, which is the gap between neighbouring rows; raising
    /// the height to 58 or more would make them touch.
    /// </summary>
    public const float RowPitch = 58f, RowWidth = 410f, RowHeight = 52f;

    /// <summary>A row of another player.</summary>
    public static readonly Template OtherRow = new("RankingRowOther", () => BuildRow("RankingRowOther", mine: false));

    /// <summary>The player's own row.</summary>
    public static readonly Template MyRow = new("RankingRowMy", () => BuildRow("RankingRowMy", mine: true));

    /// <summary>Fills <paramref name="area"/> (the whole 460 × 900 ranking canvas).</summary>
    internal static void Build(RectTransform area)
    {
        var t = area.Transform;
        var view = area.GameObject.AddComponent<RankingView>();
        Caption(t, "Title", -205, 400, Atlas, "caption_ranking", 1.1f);
        HudLayout.Panel(t, "TitleRule", 0, 356, 420, 4, EntranceLayout.EdgeColor);

        var online = HudLayout.Node(t, "OnLine", 0, 0, 460, 900);
        var o = online.Transform;
        Caption(o, "RankCaption", -205, 322, Atlas, "caption_rank", 0.85f);
        Caption(o, "ScoreCaption", 205, 322, Atlas, "caption_score", 0.85f, pivotX: 1f);
        // Ten pitches make the viewport 580 high, so ten rows show at once, and a wheel step of
        // one pitch moves the board by a whole row. Changing the pitch moves both along.
        var (_, content, stick) = ScrollView(o, "Board", -8, 12, RowWidth + 6, 10 * RowPitch, RowPitch);
        view.scrollContents = content;
        view.verticalScroll = stick;
        view.rowPitch = RowPitch;
        view.item_Other = OtherRow;
        view.item_My = MyRow;
        HudLayout.Panel(o, "MyRule", 0, -310, 420, 2, new Color(1f, 1f, 1f, 0.25f));
        Caption(o, "YourRankCaption", -205, -340, Atlas, "caption_your_rank", 0.9f);
        // Labels are placed by their centre: adding half the width of 160 puts the left edge at
        // -205, under its caption. The score mirrors this, ending at 205.
        view.myRankText = Label(o, "MyRank", -205 + 80, -394, 160, 60, "", 52, TextAnchor.MiddleLeft, Gold);
        view.myScoreText = Label(o, "MyScore", 205 - 130, -394, 260, 60, "", 44, TextAnchor.MiddleRight);
        view.onLineGroup = online;

        var offline = HudLayout.Node(t, "OffLine", 0, 0, 460, 900);
        EntranceLayout.AtlasImage(offline.Transform, "Icon", 0, 80, Atlas, "icon_offline", alignLeft: false);
        Caption(offline.Transform, "Notice", 0, -20, Atlas, "caption_offline", 1f, pivotX: 0.5f);
        // Both groups cover the same area, so one has to be hidden; the board is the one that
        // starts visible.
        offline.SetActive(false);
        view.offLineGroup = offline;

        var controller = area.GameObject.AddComponent<RankingViewController>();
        controller.view = view;
    }

    /// <summary>
    /// Builds one row for either template; mine changes just the plate's tint and the default text
    /// colour, so both kinds share one geometry.
    /// </summary>
    private static GameObject BuildRow(string name, bool mine)
    {
        var row = new GameObject(name);
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(RowWidth, RowHeight);
        var t = row.Transform;
        var plate = row.AddComponent<Image>();
        plate.Color = mine ? new Color(0.95f, 0.55f, 0.2f, 0.45f) : new Color(1f, 1f, 1f, 0.06f);
        plate.RaycastTarget = true;
        var item = row.AddComponent<RankingViewUserListItem>();
        const float left = -RowWidth / 2f;
        // The three crowns lie on one spot and start hidden, so a row shows none until one is
        // switched on. Each goes into its own field of the item, hence the branches on i.
        for (int i = 1; i <= 3; i++)
        {
            var crown = EntranceLayout.AtlasImage(t, "Crown" + i, left + 34, 0, Atlas, "crown_" + i, alignLeft: false);
            crown.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            crown.GameObject.SetActive(false);
            if (i == 1) item.crown_1 = crown.GameObject;
            else if (i == 2) item.crown_2 = crown.GameObject;
            else item.crown_3 = crown.GameObject;
        }
        // The rank number shares its centre with the crowns, 34 in from the left edge, so number
        // and crown would overlap if shown together.
        item.rankText = Label(t, "Rank", left + 34, 0, 64, RowHeight, "", 30, TextAnchor.MiddleCenter, Dim);
        item.userNameText = Label(t, "Name", left + 76 + 100, 0, 200, RowHeight, "", 28, TextAnchor.MiddleLeft);
        item.scoreText = Label(t, "Score", RowWidth / 2f - 12 - 70, 0, 140, RowHeight, "", 30, TextAnchor.MiddleRight);
        item.defaultColor = mine ? Color.White : HudLayout.Ink;
        return row;
    }
}
