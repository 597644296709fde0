using Engine;
using Engine.UI;

/// <summary>
/// The game guide: three buttons each show one row of the guide's own string table, always in English. The guide
/// table needs its rows 1 (ranged), 2 (basics) and 3 (close range), by position.
/// </summary>
public sealed class GameGuideView : Behaviour
{
    /// <summary>Positions in the guide's table of the texts of each button.</summary>
    public const int DistantRow = 1, BaseRow = 2, ProximityRow = 3;

    public Button? baseButton;
    public Button? distantButton;
    public Button? proximityButton;
    public readonly UiEvent baseButtonClicked = new();
    public readonly UiEvent distantButtonClicked = new();
    public readonly UiEvent proximityButtonClicked = new();
    public Text? guideText;
    public StringTable? stringTable;

    protected override void Awake()
    {
        baseButton?.OnClick.AddListener(BaseButtonClicked);
        distantButton?.OnClick.AddListener(DistantButtonClicked);
        proximityButton?.OnClick.AddListener(ProximityButtonClicked);
    }

    public void BaseButtonClicked() => Show(BaseRow);

    public void DistantButtonClicked() => Show(DistantRow);

    public void ProximityButtonClicked() => Show(ProximityRow);

    private void Show(int row)
    {
        var rows = stringTable?.List ?? throw new InvalidOperationException($"{GameObject.Name}: the game guide has no string table");
        if (row >= rows.Count) throw new InvalidOperationException($"{GameObject.Name}: the game guide's table has {rows.Count} rows, row {row} is missing");
        if (guideText is not null) guideText.Value = rows[row].text_english;
    }
}
