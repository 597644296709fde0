/*
 * Drives two independent displays of the counter-attack: the running progress and the final hit
 * count. The progress controller only writes the values it is handed, so its caller has to keep
 * calling UpdateView. The result controller needs one call: it activates its object, writes the
 * count and starts a coroutine that animates the view and deactivates the object at the end.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>The counter-attack's time left and hits so far.</summary>
public sealed class SpecialProgressView : Behaviour
{
    public Text? timer;
    public Slider? slider;

    public void SetTimerValue(float time)
    {
        if (timer is not null) timer.Value = time.ToString("F3", CultureInfo.InvariantCulture);
    }

    public void SetSliderValue(float value01)
    {
        if (slider is not null) slider.Value = value01;
    }
}

public sealed class SpecialProgressViewController : Behaviour
{
    public sealed class IUpdate
    {
        public float Timer;
        public int Damage;
        public int MaxDamage;
    }

    public SpecialProgressView? view;

    protected override void Start() => view?.SetSliderValue(0f);

    public void UpdateView(IUpdate param)
    {
        if (view is null) return;
        view.SetTimerValue(param.Timer);
        // The bar shows the share of the maximum and stops at full: 30 of 120 gives 0.25, and 150
        // of 120 gives 1.
        view.SetSliderValue(Math.Min(1f, Mathf.InverseLerp(0f, param.MaxDamage, param.Damage)));
    }
}

/// <summary>The counter-attack's final hit count, with its suffix text.</summary>
public sealed class SpecialResultView : Behaviour
{
    public Text? hit;
    public string _firstText = "";

    /// <summary>
    /// The label's initial text is the suffix and must be read before SetHitValue overwrites it.
    /// With " hits" in the label, 12 becomes "12 hits", and later counts replace the number instead
    /// of piling up.
    /// </summary>
    protected override void Awake() => _firstText = hit?.Value ?? "";

    public void SetHitValue(float value)
    {
        if (hit is not null) hit.Value = value.ToString(CultureInfo.InvariantCulture) + _firstText;
    }

    public void SetHitAlpha(float value)
    {
        if (hit is null) return;
        // Keeps the label's own colour and changes alpha only, so the fade can use this method as
        // its callback.
        var c = hit.Color;
        hit.Color = new Color(c.R, c.G, c.B, value);
    }
}

/// <summary>Shows the final hit count: pops in, holds, grows and fades out.</summary>
public sealed class SpecialResultViewController : Behaviour
{
    public sealed class IUpdate
    {
        public float Hit;
    }

    public SpecialResultView? view;

    public void UpdateView(IUpdate param)
    {
        if (view is null) return;
        GameObject.SetActive(true);
        view.SetHitValue(param.Hit);
        StartCoroutine(Showing());
    }

    private IEnumerator Showing()
    {
        if (view is null) yield break;
        var t = view.Transform;
        // Each showing starts opaque: the fade of an earlier one leaves the count at alpha 0.
        view.SetHitAlpha(1f);
        t.LocalScale = new Vector3(0.5f);
        var scaleIn = t.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutElastic);
        // Counted from the start of the pop-in, which takes 0.5 of these 2.5 seconds. With the
        // fade, a showing lasts about 3 seconds.
        yield return new WaitForSeconds(2.5f);
        // Ends the first scale tween so that two tweens do not write the same scale.
        scaleIn.Kill();
        var grow = t.TweenScale(new Vector3(1.25f), 0.5f).SetEase(Ease.OutSine);
        var fade = Tween.Value(1f, 0f, 0.5f, view.SetHitAlpha);
        while (fade.IsActive && !fade.IsComplete) yield return null;
        grow.Kill();
        fade.Kill();
        // Runs only after the fade has ended or been stopped; deactivating sooner would cut it
        // short.
        GameObject.SetActive(false);
    }
}
