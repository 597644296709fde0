using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>A left/right stepper over a list of scene objects, one shown at a time.</summary>
public sealed class UIChangeState : Behaviour
{
    public Button? leftButton;
    public Button? rightButton;
    public List<GameObject> itemList = new();
    public Transform? listRoot;
    public int currentState;

    /// <summary>Raised with the new state by <see cref="SetState"/>, also when it did not change.</summary>
    public readonly UiEvent<int> onValueChanged = new();

    public Button? LeftButton => leftButton;
    public Button? RightButton => rightButton;
    public IReadOnlyList<GameObject> ItemList => itemList;

    public int CurrentState
    {
        get => currentState;
        set => SetState(value);
    }

    protected override void Awake()
    {
        leftButton?.OnClick.AddListener(() => SetState(currentState - 1));
        rightButton?.OnClick.AddListener(() => SetState(currentState + 1));
    }

    public void SetState(int state)
    {
        SetStateWithoutNotify(state);
        onValueChanged.Invoke(currentState);
    }

    /// <summary>Shows the item of <paramref name="state"/> (clamped) and queues which step buttons can be pressed.</summary>
    public void SetStateWithoutNotify(int state)
    {
        int count = itemList.Count;
        currentState = count == 0 ? 0 : Math.Clamp(state, 0, count - 1);
        for (int i = 0; i < count; i++)
            if (IsAlive(itemList[i])) itemList[i].SetActive(i == currentState);
        if (leftButton is not null) UIEnableController.Instance.ChangeSelectableInteractable(leftButton, currentState > 0);
        if (rightButton is not null) UIEnableController.Instance.ChangeSelectableInteractable(rightButton, currentState < count - 1);
    }
}
