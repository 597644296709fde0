using Engine;
using Engine.Input;
using Engine.Scenes;

/// <summary>Driver of the note test scene: loads the Forest stage beside it and drops a note on Space.</summary>
public class TestManager : Behaviour
{
    public Template[] Note = [];

    protected override void Start() => SceneManager.LoadScene("Forest", LoadSceneMode.Additive);

    protected override void Update()
    {
        if (InputSystem.Current is not { } input || !input.GetKeyDown(Key.Space) || Note.Length < 2) return;
        Instantiate(Note[RandomRange.Range(0, 2)]);
    }
}
