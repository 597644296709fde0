using Constants;
using Module;

/// <summary>The stage request: the hub loads the stage with the chosen counter-attack.</summary>
public interface IUIEntranceReceiver : ICommandActionBase
{
    void OnSelectStage(StageType stageType, SpecialAttackType specialAttackType);
}

/// <summary>The quit request.</summary>
public interface IUIEntranceQuitReceiver : ICommandActionBase
{
    void OnQuit();
}

/// <summary>The options' language change: the hub rebuilds its UI in the new language.</summary>
public interface IOptionLanguageChange : ICommandActionBase
{
    void OnLanguageChange(LocalizationUtil.Language language);
}

/// <summary>The stage list's refresh request.</summary>
public interface IUIEntranceStageDataReceiver : ICommandActionBase
{
    void OnRefresh(bool isTopSelect);
}

/// <summary>Asks the hub runner to start a run of the selection on <c>StageType</c> with a counter-attack.</summary>
public sealed class UIEntranceSelectStageCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(StageType stageType, SpecialAttackType specialAttackType)
        {
            StageType = stageType;
            SpecialAttackType = specialAttackType;
        }

        public StageType StageType { get; }

        public SpecialAttackType SpecialAttackType { get; }
    }

    public UIEntranceSelectStageCommand(StageType stageType, SpecialAttackType specialAttackType)
        : base(typeof(UIEntranceSelectStageCommand), new ActionData(stageType, specialAttackType)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IUIEntranceReceiver r) r.OnSelectStage(data.StageType, data.SpecialAttackType);
        return true;
    }
}

/// <summary>Asks the hub runner to quit the game.</summary>
public sealed class UIEntranceQuitCommand : Command
{
    public UIEntranceQuitCommand() : base(typeof(UIEntranceQuitCommand), null) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (receiver is IUIEntranceQuitReceiver r) r.OnQuit();
        return true;
    }
}

/// <summary>Tells the hub runner the player chose another interface language.</summary>
public sealed class OptionLanguageChangeCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(LocalizationUtil.Language language) => Language = language;

        public LocalizationUtil.Language Language { get; }
    }

    public OptionLanguageChangeCommand(LocalizationUtil.Language language)
        : base(typeof(OptionLanguageChangeCommand), new ActionData(language)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IOptionLanguageChange r) r.OnLanguageChange(data.Language);
        return true;
    }
}

/// <summary>Asks the stage list to refresh: on the first music of its location when <c>IsTopSelect</c>.</summary>
public sealed class UIEntranceStageDataInitCommand : Command
{
    public sealed class ActionData : Data
    {
        public ActionData(bool isTopSelect) => IsTopSelect = isTopSelect;

        public bool IsTopSelect { get; }
    }

    public UIEntranceStageDataInitCommand(bool isTopSelect)
        : base(typeof(UIEntranceStageDataInitCommand), new ActionData(isTopSelect)) { }

    public override bool Execute(ICommandActionBase receiver)
    {
        if (GetData is not ActionData data) return false;
        if (receiver is IUIEntranceStageDataReceiver r) r.OnRefresh(data.IsTopSelect);
        return true;
    }
}
