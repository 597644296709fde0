/*
 * Awake builds both panels through Make, which instantiates a template under its root, resets the
 * local pose, looks up the controller and then hides the panel. Both controller properties are
 * null until Awake has run, and stay null when their template is missing.
 */
using System.Numerics;
using Engine;

/// <summary>Root of the in-game UI: makes the pause and result panels (hidden) and hands them to the stage runner.</summary>
public sealed class UIInGameController : Behaviour
{
    public Template? pauseTemplate;
    public Template? resultTemplate;
    public Transform? pauseRoot;
    public Transform? resultRoot;
    public UIInputManager? uiInputManager;

    public UIInGamePauseController? PauseController { get; private set; }
    public UIInGameResultController? ResultController { get; private set; }
    public UIInputManager? UIInputManager => uiInputManager;

    protected override void Awake()
    {
        PauseController = Make<UIInGamePauseController>(pauseTemplate, pauseRoot);
        ResultController = Make<UIInGameResultController>(resultTemplate, resultRoot);
    }

    private T? Make<T>(Template? template, Transform? root) where T : class
    {
        if (template is null) return null;
        // Without a root of its own the panel is parented to this object.
        var panel = template.Instantiate(root ?? Transform);
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalRotation = Quaternion.Identity;
        var controller = panel.GetComponentInChildren<T>(true);
        // Hidden only after the lookup, so the search sees the panel as the template made it.
        panel.SetActive(false);
        return controller;
    }
}
