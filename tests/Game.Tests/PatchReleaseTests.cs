/*
 * Builds the release-notes list and the precautions panel from small templates made in code and
 * checks the texts they show. A template's factory creates the objects and wires the controller's
 * fields, and Instantiate then produces the copy under test. The list is read after one host
 * frame, while the panel is read straight after instantiation. TextItem supplies the labelled row
 * used both for list items and for the scene's own text item.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Game.Tests;

/// <summary>The release-notes list built from the patch table, and the precautions panel.</summary>
public sealed class PatchReleaseTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;

    public PatchReleaseTests() => _host = new HeadlessHost(_ctx);

    /// <summary>
    /// The host has no cleanup call of its own here; disposing the context ends the test's world.
    /// </summary>
    public void Dispose() => _ctx.Dispose();

    private static PatchReleaseTextController TextItem(GameObject go)
    {
        Text Label(string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(go.Transform, false);
            return child.AddComponent<Text>();
        }

        // Gives the object three child labels and links them to the controller. The table is left
        // unset, so a caller that wants CreateTextItem to work has to assign it.
        var texts = go.AddComponent<PatchReleaseTextController>();
        texts.releaseVersionText = Label("version");
        texts.releaseDataText = Label("date");
        texts.releaseItemText = Label("item");
        return texts;
    }

    [Fact]
    public void Three_rows_give_three_items_in_row_order_each_with_its_own_texts()
    {
        var table = new PatchReleaseTable();
        table.list.Add(new PatchReleaseTable.Param { id = 0, version = "1.0.0", data = "2026/10/01", release_item = "First release" });
        table.list.Add(new PatchReleaseTable.Param { id = 1, version = "1.1.0", data = "2026/11/15", release_item = "New stage: Candyland" });
        table.list.Add(new PatchReleaseTable.Param { id = 2, version = "1.2.0", data = "2026/12/27", release_item = "Korean text" });
        // Items made from this template carry no table, unlike the text item placed in the scene
        // below.
        var itemTemplate = new Template("PatchItem", () => TextItem(new GameObject("PatchItem")).GameObject);

        var scene = new Template("Notes", () =>
        {
            var root = new GameObject("Notes");
            var content = new GameObject("Content");
            content.Transform.SetParent(root.Transform, false);
            var templateItem = new GameObject("TemplateItem");
            templateItem.Transform.SetParent(root.Transform, false);
            var templateTexts = TextItem(templateItem);
            // The table is attached to the scene's text item, which the controller receives as
            // patchReleaseTextController.
            templateTexts.patchReleaseTable = table;
            var controller = root.AddComponent<PatchReleaseController>();
            controller.itemTemplate = itemTemplate;
            controller.content = content.Transform;
            controller.patchReleaseTextController = templateTexts;
            return root;
        });
        var notes = EngineObject.Instantiate(scene);
        // The list is looked at after this frame, which gives the controller its chance to fill
        // Content.
        _host.Frame();

        var items = notes.Transform.Find("Content")!.Children.Select(t => t.GameObject.GetComponent<PatchReleaseTextController>()!).ToList();
        Assert.Equal(3, items.Count);
        // The version is wrapped as "var." + version + "Release", so 1.0.0 becomes
        // var.1.0.0Release. The date label below uses a full-width colon, which an ordinary one
        // would not match.
        Assert.Equal(["var.1.0.0Release", "var.1.1.0Release", "var.1.2.0Release"], items.Select(i => i.releaseVersionText!.Value));
        Assert.Equal(["Data：2026/10/01", "Data：2026/11/15", "Data：2026/12/27"], items.Select(i => i.releaseDataText!.Value));
        Assert.Equal(["First release", "New stage: Candyland", "Korean text"], items.Select(i => i.releaseItemText!.Value));
        var template = notes.GetComponent<PatchReleaseController>()!.patchReleaseTextController!;
        // The scene's text item is left holding the texts of the last row, not those of the first.
        Assert.Equal("var.1.2.0Release", template.releaseVersionText!.Value);
        Assert.Equal(3, template.GetPatchReleaseTableCount());
        // Valid rows are 0 to 2, so an index equal to the count is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => template.CreateTextItem(3));
    }

    [Fact]
    public void The_shipped_patch_table_fills_a_list_item()
    {
        // Single requires exactly one patch table among the shipped ones; none or two would throw.
        var table = Game.Authoring.MasterDataAuthoring.Shipped.Tables.OfType<PatchReleaseTable>().Single();
        var texts = TextItem(new GameObject("item"));
        texts.patchReleaseTable = table;
        texts.CreateTextItem(0);
        // Compares with the table's own first row instead of a fixed version, so new release notes
        // do not break the test.
        Assert.StartsWith("var." + table.list[0].version, texts.releaseVersionText!.Value);
        Assert.False(string.IsNullOrEmpty(texts.releaseItemText!.Value));
    }

    [Fact]
    public void The_precautions_panel_shows_the_application_version()
    {
        var panel = new Template("Precautions", () =>
        {
            var go = new GameObject("Precautions");
            var version = new GameObject("Version");
            version.Transform.SetParent(go.Transform, false);
            var controller = go.AddComponent<PrecautionsController>();
            controller.versionText = version.AddComponent<Text>();
            controller.startButton = go.AddComponent<Button>();
            return go;
        });
        // No frame is run here, so the version text has to be set by the time Instantiate returns.
        var controller = EngineObject.Instantiate(panel).GetComponent<PrecautionsController>()!;
        Assert.Equal(Engine.Application.Version, controller.versionText!.Value);
        Assert.Same(controller.startButton, controller.StartButton);
    }
}
