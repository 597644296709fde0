using System.Numerics;
using Constants;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.UI.Utility;
using Module;
using quelm.SaveDatas;

/// <summary>The detail panel's enemy costume button: opens the costume pop-up under the hub's pop-up group.</summary>
public sealed class EnemyColorButtonController : Behaviour
{
    public Template? enemyColorController;
    public Button? enemyColorButton;
    public Transform? popupGroup;

    private Tween? tweenOpen;
    private GameObject? _popup;

    /// <summary>The pop-up this button opened, while it is there.</summary>
    public GameObject? Popup => _popup is not null && IsAlive(_popup) && !_popup.IsDestroyPending ? _popup : null;

    protected override void Awake()
    {
        popupGroup ??= GetComponentInParent<UIEntranceController>()?.PopupGroup;
        enemyColorButton?.OnClick.AddListener(CreateEnemyColorSelectPopup);
    }

    protected override void OnDestroy()
    {
        tweenOpen?.Kill();
        tweenOpen = null;
    }

    /// <summary>Opens the costume pop-up; a click while it is open opens no second one.</summary>
    public void CreateEnemyColorSelectPopup()
    {
        if (Popup is not null) return;
        if (enemyColorController is null || popupGroup is null)
            throw new InvalidOperationException($"{GameObject.Name}: the costume button has no pop-up template or pop-up group");
        var popup = EngineObject.Instantiate(enemyColorController, popupGroup);
        _popup = popup;
        var scale = popup.Transform.LocalScale;
        popup.Transform.LocalScale = Vector3.Zero;
        tweenOpen = UIAnimationUtility.Open(popup.Transform, scale);
        CommandManager.Instance?.AddCommand(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Popup));
    }
}

/// <summary>
/// The costume pop-up: one item per costume of the selected stage's enemy. A stage whose enemy has no costume to
/// choose shows a close button instead, so the pop-up never keeps the hub locked.
/// </summary>
public sealed class EnemyColorController : Behaviour
{
    public Template? itemTemplate;
    public RectTransform? content;
    public Canvas? canvas;
    public Button? closeButton;
    /// <summary>Canvas pixels between the centres of two items.</summary>
    public float itemPitch = 230f;

    private readonly List<EnemyColorItemController> _items = new();
    private Tween? _closeTween;
    private bool _isClosing;

    public Canvas? Canvas => canvas;

    public IReadOnlyList<EnemyColorItemController> Items => _items;

    /// <summary>Whether the pop-up is on its way out.</summary>
    public bool IsClosing => _isClosing;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    protected override void Start()
    {
        var model = GetComponentInParent<RunnerEntrance>()?.StageSelectModel
            ?? throw new InvalidOperationException($"{GameObject.Name}: the costume pop-up is not under a hub runner");
        var table = MasterDataLoader.Instance?.GetTable<AssetModelTable>()
            ?? throw new InvalidOperationException("The master data holds no AssetModelTable: the costume pop-up has no costumes");
        int modelType = model.StageType.Value;
        if (modelType < 0 || modelType >= table.SheetList.Count)
            throw new ArgumentOutOfRangeException(nameof(modelType), modelType, $"AssetModelTable has no costume sheet for stage type {modelType}");
        if (itemTemplate is null || content is null) throw new InvalidOperationException($"{GameObject.Name}: the costume pop-up has no item template or content");
        var rows = table.SheetList[modelType].list;
        int current = SaveData.GetCurrentModelId((AssetModelType)modelType);
        bool anyOpen = false;
        for (int i = 0; i < rows.Count; i++)
        {
            var item = EngineObject.Instantiate(itemTemplate, content.Transform).GetComponent<EnemyColorItemController>()
                ?? throw new InvalidOperationException($"{GameObject.Name}: the item template '{itemTemplate.Name}' carries no EnemyColorItemController");
            item.GameObject.GetRectTransform().AnchoredPosition = new Vector2((i - (rows.Count - 1) * 0.5f) * itemPitch, 0f);
            item.Initialize(this, modelType, rows[i]);
            anyOpen |= item.IsUnlocked;
            if (item.IsUnlocked && rows[i].id == current) item.MarkCurrent();
            _items.Add(item);
        }
        closeButton?.GameObject.SetActive(!anyOpen);
    }

    protected override void OnDestroy()
    {
        _closeTween?.Kill();
        _closeTween = null;
    }

    /// <summary>Gives pointer input back to the main screen and shrinks the pop-up away; once only.</summary>
    public void Close()
    {
        if (_isClosing) return;
        _isClosing = true;
        CommandManager.Instance?.AddCommand(new UIInputChangeLayerCommand(UIInputChangeLayerCommand.Layer.Default));
        _closeTween = UIAnimationUtility.CloseAndDestroy(Transform);
    }
}

/// <summary>One costume of the pop-up: chosen, it becomes the enemy's costume and the pop-up closes.</summary>
public sealed class EnemyColorItemController : Behaviour
{
    public EnemyColorItemView? enemyColorItemView;
    public EnemyColorController? enemyColorController;
    public AssetModelType modelType = AssetModelType.None;
    public int modelId;

    /// <summary>Raised when the item is destroyed.</summary>
    public event Action? onDestroy;

    private bool _isUnlocked;

    public bool IsUnlocked => _isUnlocked;

    protected override void OnDestroy() => onDestroy?.Invoke();

    public void Initialize(EnemyColorController controller, int modelType, AssetModelTable.Param modelParam)
    {
        enemyColorController = controller;
        this.modelType = (AssetModelType)modelType;
        modelId = modelParam.id;
        var atlas = SpriteAtlasUtil.Get(SystemSaveData.LanguageType, SpriteAtlasUtil.Type.OutGameEnemyColor);
        var view = enemyColorItemView ?? throw new InvalidOperationException($"{GameObject.Name}: the costume item has no view");
        view.SetButtonEvent(ClickEnemyColorItemButton);
        _isUnlocked = UnlockModelUtility.IsUnlocked(this.modelType, modelId);
        view.SetInteractable(_isUnlocked);
        view.SetEnemyColorImage(atlas?.GetSprite(modelParam.button_image), atlas?.GetSprite(modelParam.button_hover_image), atlas?.GetSprite(modelParam.button_disabled_image),
            atlas?.GetSprite(modelParam.button_image + "-pressed"));
    }

    /// <summary>Shows the item as the enemy's current costume (its selected look).</summary>
    public void MarkCurrent()
    {
        if (enemyColorItemView?.button is { } button && EventSystem.Current is { } events) events.SetSelectedGameObject(button.GameObject);
    }

    public void ClickEnemyColorItemButton()
    {
        if (enemyColorController is null || enemyColorController.IsClosing) return;
        SaveData.SetCurrentModelId(modelType, modelId);
        enemyColorController.Close();
    }
}

/// <summary>A costume item's button.</summary>
public sealed class EnemyColorItemView : Behaviour
{
    public Button? button;

    public void SetButtonEvent(Action callback) => button?.OnClick.AddListener(callback);

    public void SetInteractable(bool interactable)
    {
        if (button is not null) button.Interactable = interactable;
    }

    /// <summary>
    /// The button's sprite, its highlighted and selected sprite, its disabled sprite, and its pressed sprite (the
    /// highlighted one when it has none).
    /// </summary>
    public void SetEnemyColorImage(Engine.Rendering.Sprite? sprite, Engine.Rendering.Sprite? highlightSprite, Engine.Rendering.Sprite? disableSprite,
        Engine.Rendering.Sprite? pressedSprite = null)
    {
        if (button is null) return;
        if (button.Image is { } image) image.Sprite = sprite;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState
        {
            HighlightedSprite = highlightSprite,
            PressedSprite = pressedSprite ?? highlightSprite,
            SelectedSprite = highlightSprite,
            DisabledSprite = disableSprite,
        };
    }
}
