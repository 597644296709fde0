using Engine;
using Engine.UI;

/// <summary>Builds the list of release notes: one item per row of the patch table, in row order.</summary>
public class PatchReleaseController : Behaviour
{
    /// <summary>The template of one list item; it carries a <see cref="PatchReleaseTextController"/>.</summary>
    public Template? itemTemplate;

    /// <summary>The list's parent.</summary>
    public Transform? content;

    /// <summary>The text controller holding the table.</summary>
    public PatchReleaseTextController? patchReleaseTextController;

    protected override void Awake()
    {
        if (itemTemplate is null || patchReleaseTextController is null) return;
        int count = patchReleaseTextController.GetPatchReleaseTableCount();
        for (int i = 0; i < count; i++)
        {
            patchReleaseTextController.CreateTextItem(i);
            var item = Instantiate(itemTemplate, content);
            var texts = item.GetComponentInChildren<PatchReleaseTextController>(includeInactive: true);
            if (texts is null || ReferenceEquals(texts, patchReleaseTextController)) continue;
            texts.patchReleaseTable ??= patchReleaseTextController.patchReleaseTable;
            texts.CreateTextItem(i);
        }
    }
}

/// <summary>Fills one release-note item with a row of the patch table.</summary>
public class PatchReleaseTextController : Behaviour
{
    public PatchReleaseTable? patchReleaseTable;
    public Text? releaseVersionText;
    public Text? releaseDataText;
    public Text? releaseItemText;

    /// <summary>Shows row <paramref name="array"/>: "var." + version + "Release", "Data：" + date, and the notes.</summary>
    public void CreateTextItem(int array)
    {
        var row = (patchReleaseTable ?? throw new InvalidOperationException("No patch release table")).list[array];
        if (releaseVersionText is not null) releaseVersionText.Value = "var." + row.version + "Release";
        if (releaseDataText is not null) releaseDataText.Value = "Data：" + row.data;
        if (releaseItemText is not null) releaseItemText.Value = row.release_item;
    }

    public int GetPatchReleaseTableCount() => patchReleaseTable?.list.Count ?? 0;
}

/// <summary>The title's precautions panel: the application's version and the start button.</summary>
public class PrecautionsController : Behaviour
{
    public Text? precautionsText;
    public Text? versionText;
    public Button? startButton;

    public Button? StartButton => startButton;

    protected override void Awake()
    {
        if (versionText is not null) versionText.Value = Engine.Application.Version;
    }
}
