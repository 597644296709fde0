/*
 * Queues hit ratings and shows them as short-lived sprite pop-ups. Init must fill the sprite cache
 * before ratings can appear; Play then adds to the queue, and Update takes ratings from its head
 * as the timer allows. Each pop-up is instantiated from the template, animates itself and calls
 * back to be removed from the list and destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>The rating sprites' names by evaluation value (1 Bad, 2 Good, 3 Great).</summary>
public sealed class UIInGameEvaluateView : Behaviour
{
    public string[] spriteNames = ["", "Bad", "Good", "Great"];

    /// <summary>
    /// The index is not checked here. Init asks for 1 to 3, so the array needs at least four
    /// entries.
    /// </summary>
    public string GetSpriteName(int index) => spriteNames[index];
}

/// <summary>One rating pop-up: fades in and out, then reports.</summary>
public sealed class UIInGameEvaluateItemView : Behaviour
{
    public Image? targetImage;
    public Tween? _tween;

    /// <summary>
    /// Without an image the callback runs at once, inside this call; otherwise it runs when the
    /// sequence completes, after 0.25 s in and 0.25 s out.
    /// </summary>
    public void Play(Sprite? sprite, Action callback)
    {
        if (targetImage is null)
        {
            callback();
            return;
        }
        var image = targetImage;
        image.Sprite = sprite;
        // Starting transparent keeps the sprite from showing at full strength before the first
        // tween step.
        image.Color = new Color(1f, 1f, 1f, 0f);
        var seq = Tween.Sequence();
        seq.Append(Tween.Value(0f, 1f, 0.25f, a => image.Color = new Color(1f, 1f, 1f, a)).SetEase(Ease.OutQuad));
        seq.Append(Tween.Value(1f, 0f, 0.25f, a => image.Color = new Color(1f, 1f, 1f, a)).SetEase(Ease.OutQuad));
        seq.OnComplete(() =>
        {
            _tween = null;
            callback();
        });
        _tween = seq;
    }

    protected override void OnDestroy()
    {
        _tween?.Kill();
        _tween = null;
    }
}

/// <summary>Shows the hit ratings one after another, at most one new pop-up per quarter second.</summary>
public sealed class UIInGameEvaluateController : Behaviour
{
    /// <summary>Least time between two pop-ups.</summary>
    public const float Interval = 0.25f;

    public UIInGameEvaluateView? view;
    public Template? itemTemplate;
    public Transform? itemRoot;
    public List<GameObject> _itemList = new();
    public Queue<NoteDefine.Evaluation> _reserveList = new();
    public List<Sprite?> _cacheList = new();
    public float _timer;

    /// <summary>Caches the rating sprites from the HUD atlas of the current language.</summary>
    public void Init(SpriteAtlas? atlas)
    {
        _cacheList.Clear();
        // The null in slot 0 makes list index equal evaluation value, and it is what lets Update
        // discard a rating of 0.
        _cacheList.Add(null);
        for (int i = 1; i <= 3; i++)
            _cacheList.Add(view is not null && atlas is not null ? atlas.GetSprite(view.GetSpriteName(i)) : null);
    }

    public void Play(NoteDefine.Evaluation evaluation) => _reserveList.Enqueue(evaluation);

    /// <summary>
    /// With the cache empty, ratings still queued find no sprite and are discarded by the next
    /// Update.
    /// </summary>
    public void Release() => _cacheList.Clear();

    protected override void Update()
    {
        if (_reserveList.Count == 0) return;
        // The timer runs down while ratings wait. With two queued and the timer at 0, the first
        // shows in this update and the second once 0.25 s of delta time has been used up.
        _timer -= Time.DeltaTime;
        // A None (or uncached) rating is dropped at once; a real one waits out the interval.
        while (_reserveList.Count > 0)
        {
            var e = _reserveList.Peek();
            int i = (int)e;
            var sprite = i >= 0 && i < _cacheList.Count ? _cacheList[i] : null;
            if (sprite is null)
            {
                _reserveList.Dequeue();
                continue;
            }
            // The waiting rating stays at the head of the queue, so the order of hits is kept.
            if (_timer > 0f) return;
            Show(sprite);
            _timer = Interval;
            _reserveList.Dequeue();
            return;
        }
    }

    private void Show(Sprite sprite)
    {
        // With no template nothing is shown, yet the caller still dequeues the rating and restarts
        // the interval.
        if (itemTemplate is null) return;
        var item = itemTemplate.Instantiate(itemRoot);
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalRotation = Quaternion.Identity;
        item.Transform.LocalScale = Vector3.One;
        // The item must be listed before Play, because its callback can run inside that call and
        // removes it again.
        _itemList.Add(item);
        item.Transform.SetAsLastSibling();
        var itemView = item.GetComponent<UIInGameEvaluateItemView>();
        if (itemView is null) return;
        itemView.Play(sprite, () =>
        {
            _itemList.Remove(item);
            Destroy(item);
        });
    }
}
