using System.Globalization;
using App;
using Engine;
using Engine.UI;

namespace App.Tests;

/// <summary>What the headless layout tests of the hub share: reaching the shown hub, and reading its labels.</summary>
internal static class HubLabels
{
    public static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Presses the title's start once it can be, and gives the hub UI once it is shown (else null).</summary>
    public static GameObject? ShownHub(ref bool started)
    {
        if (!started && EngineObject.FindFirstObjectByType<TitleScene>() is { } title
            && TitleScene.CanStart(title.LoadedHandCount, title.IsPlatformSetup, title.IsCompleteFade))
        {
            title.OnStartButton();
            started = true;
        }
        var ui = EngineObject.FindFirstObjectByType<RunnerEntrance>()?.UIObject;
        return ui?.GetComponent<UIEntranceController>() is { IsShown: true } ? ui : null;
    }

    /// <summary>The shown labels among <paramref name="texts"/> that lack glyphs or do not fit their place, named after <paramref name="where"/>.</summary>
    public static IEnumerable<string> Problems(IEnumerable<Text> texts, string where)
    {
        foreach (var text in texts)
        {
            if (!text.GameObject.ActiveInHierarchy || text.Value.Length == 0) continue;
            var size = text.RectTransform.Rect;
            string what = $"{where} '{text.GameObject.Name}' \"{text.Value}\"";
            if (text.MissingGlyphCount > 0) yield return $"{what} lacks {text.MissingGlyphCount} glyphs";
            if (text.Wrap ? text.PreferredHeight > size.Height + 1f : text.PreferredWidth > size.Width + 1f)
                yield return $"{what} needs {F(text.PreferredWidth)} × {F(text.PreferredHeight)} in {F(size.Width)} × {F(size.Height)}";
        }
    }
}
