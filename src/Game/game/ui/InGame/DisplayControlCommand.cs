/*
 * Carries a display type with its matching data to the score board. Execute reaches the board
 * through the receiver's IRunnerGameDisplayControl, then copies the payload into the update object
 * of the progress or result view.
 */
using Module;

/// <summary>Drives the counter-attack progress and result views of the score board.</summary>
public sealed class DisplayControlCommand : Command
{
    public enum DisplayType
    {
        None = 0,
        SpecialProgress = 1,
        SpecialResult = 2,
    }

    public class DisplayData
    {
    }

    public sealed class DisplaySpecialProgressData : DisplayData
    {
        public bool IsActive;
        public float RemainTime;
        public int AttackNum;
        public int AttackMax;
    }

    public sealed class DisplaySpecialResultData : DisplayData
    {
        public int AttackNum;
    }

    public sealed class ActionData : Data
    {
        public ActionData(DisplayType displayType, DisplayData? displayData)
        {
            DisplayType = displayType;
            DisplayData = displayData;
        }

        public DisplayType DisplayType { get; }
        public DisplayData? DisplayData { get; }
    }

    public DisplayControlCommand(Data? data) : base(typeof(DisplayControlCommand), data) { }

    /// <summary>
    /// Wraps both values in the ActionData that Execute requires; any other payload makes Execute
    /// return false.
    /// </summary>
    public DisplayControlCommand(DisplayType type, DisplayData? data) : this(new ActionData(type, data)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        // A receiver that has no score board is passed over, and the result is still true.
        if (receiver is not IRunnerGameDisplayControl control || control.DisplayController is not { } display) return true;
        switch (data.DisplayType)
        {
            // The type and the payload class must agree. SpecialProgress sent with result data, or
            // with null, matches no case, so no view changes and Execute returns true.
            case DisplayType.SpecialProgress when data.DisplayData is DisplaySpecialProgressData p:
                if (display.SpecialProgressViewController is { } progress)
                {
                    // IsActive sets the view's visibility, but the figures are passed on either
                    // way, so a message that hides the view also updates it.
                    progress.GameObject.SetActive(p.IsActive);
                    progress.UpdateView(new SpecialProgressViewController.IUpdate { Timer = p.RemainTime, Damage = p.AttackNum, MaxDamage = p.AttackMax });
                }
                break;
            case DisplayType.SpecialResult when data.DisplayData is DisplaySpecialResultData r:
                // Unlike the progress case, this one does not set the view's active state; it just
                // hands over the hit count.
                display.SpecialResultViewController?.UpdateView(new SpecialResultViewController.IUpdate { Hit = r.AttackNum });
                break;
        }
        return true;
    }
}
