using Engine;
using Engine.UI;

namespace Game.UI.Elements;

/// <summary>
/// A radio group of tab toggles. The chosen tab is disabled, so it cannot be clicked again, and shows its check
/// sprite as its background.
/// </summary>
public sealed class ToggleController : Behaviour
{
    /// <summary>Ties one toggle to its controller.</summary>
    public sealed class ToggleControllerTarget : Behaviour
    {
        public ToggleController? controller;
        public Toggle? toggle;

        protected override void Awake()
        {
            toggle ??= GetComponent<Toggle>();
            toggle?.OnValueChanged.AddListener(OnValueChanged);
        }

        private void OnValueChanged(bool isOn)
        {
            if (isOn && controller is not null && toggle is not null) controller.ChangeToggle(toggle);
        }

        /// <summary>Binds the toggle to <paramref name="owner"/> and sets it off silently, its check image hidden.</summary>
        public void Initialize(ToggleController owner)
        {
            controller = owner;
            toggle ??= GetComponent<Toggle>();
            if (toggle is null) return;
            SetOffSilently(toggle);
            if (toggle.Graphic is Image check) check.Enabled = false;
        }
    }

    public List<Toggle> toggles = new();
    public Toggle? selected;
    public bool isRefresh;

    protected override void Start()
    {
        if (!isRefresh) Refresh(0);
    }

    /// <summary>Adds a toggle to the group.</summary>
    public void Register(Toggle toggle)
    {
        var target = toggle.GetComponent<ToggleControllerTarget>() ?? toggle.GameObject.AddComponent<ToggleControllerTarget>();
        target.toggle ??= toggle;
        target.Initialize(this);
        toggles.Add(toggle);
    }

    /// <summary>Drops destroyed toggles, resets the others and chooses the one at <paramref name="selectIndex"/> (the last when beyond).</summary>
    public void Refresh(int selectIndex)
    {
        for (int i = toggles.Count - 1; i >= 0; i--)
        {
            var t = toggles[i];
            if (!IsAlive(t) || t.IsDestroyPending)
            {
                toggles.RemoveAt(i);
                continue;
            }
            var target = t.GetComponent<ToggleControllerTarget>() ?? t.GameObject.AddComponent<ToggleControllerTarget>();
            target.toggle ??= t;
            target.Initialize(this);
        }
        int index = Math.Min(selectIndex, toggles.Count - 1);
        if (index >= 0)
        {
            var t = toggles[index];
            var sounds = t.GetComponentsInChildren<UISoundToggle>(true);
            foreach (var s in sounds) s.Enabled = false;
            t.IsOn = true;
            foreach (var s in sounds) s.Enabled = true;
        }
        isRefresh = true;
    }

    /// <summary>Makes <paramref name="toggle"/> the chosen tab; the previous one is enabled again and set off.</summary>
    public void ChangeToggle(Toggle toggle)
    {
        if (ReferenceEquals(selected, toggle)) return;
        if (selected is not null && IsAlive(selected))
        {
            UIEnableController.Instance.ChangeSelectableEnable(selected, true);
            selected.IsOn = false;
            SpriteSwap(selected);
        }
        UIEnableController.Instance.ChangeSelectableEnable(toggle, false);
        SpriteSwap(toggle);
        selected = toggle;
    }

    /// <summary>Exchanges the sprites of the toggle's background image and its check image.</summary>
    public void SpriteSwap(Toggle toggle)
    {
        if (toggle.Image is not { } background || toggle.Graphic is not Image check) return;
        (background.Sprite, check.Sprite) = (check.Sprite, background.Sprite);
    }

    private static void SetOffSilently(Toggle toggle)
    {
        var sounds = toggle.GetComponentsInChildren<UISoundToggle>(true);
        foreach (var s in sounds) s.Enabled = false;
        toggle.IsOn = false;
        foreach (var s in sounds) s.Enabled = true;
    }
}
