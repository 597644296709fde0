using Engine;

/// <summary>Opening a hub pop-up from a main-screen button.</summary>
internal static class HubPopups
{
    /// <summary>
    /// Instantiates <paramref name="template"/> under the hub's pop-up group and returns it; while
    /// <paramref name="open"/> (the button's earlier pop-up) is still up, nothing more opens.
    /// </summary>
    public static GameObject? Open(Component caller, Template? template, UIEntranceController? root, GameObject? open)
    {
        if (open is not null) return open;
        if (template is null) throw new InvalidOperationException($"{caller.GameObject.Name}: the button has no pop-up template");
        var parent = root?.PopupGroup
            ?? throw new InvalidOperationException($"{caller.GameObject.Name}: the button is not under a hub UI with a pop-up group");
        return EngineObject.Instantiate(template, parent);
    }
}
