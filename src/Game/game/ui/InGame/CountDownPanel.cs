/*
 * Runs a countdown as a coroutine and reports its end through the command queue. The controller
 * keeps the number and pushes a sprite into the view at each step. After the last number it queues
 * the command, whose Execute calls OnCompleteCountDown on a receiver that implements
 * IUIInGameReceiver.
 */
using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Module;
using quelm.Sound;

/// <summary>The countdown panel reached its end.</summary>
public sealed class UIInGameCountDownCommand : Command
{
    public UIInGameCountDownCommand() : base(typeof(UIInGameCountDownCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IUIInGameReceiver runner) runner.OnCompleteCountDown();
        return true;
    }
}

/// <summary>The countdown image; sprite index = the number shown.</summary>
public sealed class UIInGameCountDownView : Behaviour
{
    public Sprite?[] sprites = [];
    public Image? image;

    public void SetVisible(bool visible) => image?.GameObject.SetActive(visible);

    /// <summary>
    /// An index outside the array leaves the previous sprite showing, so a count larger than the
    /// sprite set does not throw.
    /// </summary>
    public void SetSprite(int index)
    {
        if (image is not null && index >= 0 && index < sprites.Length) image.Sprite = sprites[index];
    }
}

/// <summary>Counts down one number per second of real time, then sends <see cref="UIInGameCountDownCommand"/>.</summary>
public sealed class UIInGameCountDownController : Behaviour
{
    public UIInGameCountDownView? view;

    protected override void Awake() => view?.SetVisible(false);

    public void Play(int count)
    {
        SoundManager.PlaySeImmediate(SoundDatabase.SE_Common_Voice_start, false, 1f);
        StartCoroutine(Run(count));
    }

    private IEnumerator Run(int count)
    {
        view?.SetVisible(true);
        view?.SetSprite(count);
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            count--;
            // Testing below zero gives 0 its own second: Play(3) shows 3 at once, then 2, 1 and 0,
            // and queues the command after four seconds.
            if (count < 0)
            {
                CommandManager.Instance?.AddCommand(new UIInGameCountDownCommand());
                yield break;
            }
            view?.SetSprite(count);
        }
    }
}
