/*
 * Checks how the calorie controller turns a profile and movement samples into burned kilocalories.
 * Initialize picks a basal factor by sex and age, and CalcCalory prices one second at a given
 * speed. Head and hand samples reach the controller as commands on a frame while IsAggregate is
 * on. CalcCalories works over several frames: a call starts a recount and returns the last
 * finished total, so tests call it, run frames, and call it again.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Player;

public sealed class CaloryTests : IDisposable
{
    private readonly EngineContext _ctx = new();
    private readonly HeadlessHost _host;
    private readonly CaloryController _calory;

    public CaloryTests()
    {
        _host = new HeadlessHost(_ctx);
        // The command manager is created before the controller, and a frame runs before a test
        // initialises it or sends a command.
        new GameObject("CommandManager").AddComponent<CommandManager>();
        _calory = new GameObject("Calory").AddComponent<CaloryController>();
        _host.Frame();
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// The middle value is the mean of the two ends, (0.032986 + 0.146736) / 2 = 0.089861, which
    /// fits a cost growing linearly from speed 0 to 0.03; speeds outside that range are clamped to
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.032986)]
    [InlineData(0.015f, 0.089861)]
    [InlineData(0.03f, 0.146736)]
    [InlineData(0.5f, 0.146736)]   // above the top speed: the top METs
    [InlineData(-1f, 0.032986)]    // below the lowest: the lowest METs
    public void One_second_for_a_35_year_old_man_of_60_kg(float speed, double kcal)
    {
        _calory.Initialize(UserSpec.Sex.Male, 60f, 35);
        Assert.Equal(22.3f, _calory.Metabo);
        Assert.Equal(kcal, _calory.CalcCalory(speed, _calory.Metabo), 6);
    }

    /// <summary>
    /// Several cases sit on both sides of an age limit: a man of 17 gets 27 and one of 18 gets 24.
    /// A man of 10000 matches no row and gets 0.
    /// </summary>
    [Theory]
    [InlineData(UserSpec.Sex.Male, 0, 0f)]
    [InlineData(UserSpec.Sex.Male, 1, 61f)]
    [InlineData(UserSpec.Sex.Male, 2, 61f)]
    [InlineData(UserSpec.Sex.Male, 3, 54.8f)]
    [InlineData(UserSpec.Sex.Male, 17, 27f)]
    [InlineData(UserSpec.Sex.Male, 18, 24f)]
    [InlineData(UserSpec.Sex.Male, 49, 22.3f)]
    [InlineData(UserSpec.Sex.Male, 50, 21.5f)]
    [InlineData(UserSpec.Sex.Male, 120, 21.5f)]
    [InlineData(UserSpec.Sex.Male, 10000, 0f)] // past the last row
    [InlineData(UserSpec.Sex.Woman, 0, 0f)]
    [InlineData(UserSpec.Sex.Woman, 2, 59.7f)]
    [InlineData(UserSpec.Sex.Woman, 8, 41.9f)]
    [InlineData(UserSpec.Sex.Woman, 9, 34.8f)]
    [InlineData(UserSpec.Sex.Woman, 29, 23.6f)]
    [InlineData(UserSpec.Sex.Woman, 30, 21.7f)]
    [InlineData(UserSpec.Sex.Woman, 69, 20.7f)]
    [InlineData(UserSpec.Sex.Woman, 9999, 20.7f)]
    [InlineData(UserSpec.Sex.None, 35, 0f)]    // no sex: the factor keeps its value (0 at first)
    public void Basal_factor_by_age_and_sex(UserSpec.Sex sex, int age, float factor)
    {
        _calory.Initialize(sex, 60f, age);
        Assert.Equal(factor, _calory.Metabo);
    }

    [Fact]
    public void Sex_none_keeps_the_previous_factor()
    {
        _calory.Initialize(UserSpec.Sex.Woman, 50f, 20);
        _calory.Initialize(UserSpec.Sex.None, 50f, 80);
        Assert.Equal(23.6f, _calory.Metabo);
    }

    private static void Send(global::Module.Command c) => CommandManager.Instance!.AddCommand(c);

    /// <summary>
    /// Sends the three samples of one second. Each speed lies on a different axis, so reading a
    /// single axis would give wrong sums.
    /// </summary>
    private void Second(float head, float left, float right)
    {
        Send(new PunchAggregateReceiverCommand(new PunchAggregateReceiverCommand.ActionData(HandData.HandType.left, new Vector3(0f, 0f, left))));
        Send(new PunchAggregateReceiverCommand(new PunchAggregateReceiverCommand.ActionData(HandData.HandType.right, new Vector3(right, 0f, 0f))));
        Send(new HeadAggregateReceiverCommand(new HeadAggregateReceiverCommand.ActionData(new Vector3(0f, head, 0f))));
    }

    [Fact]
    public void Recount_sums_the_mean_of_head_and_hands_per_second_ten_seconds_a_frame()
    {
        _calory.Initialize(UserSpec.Sex.Male, 60f, 35);
        _calory.IsAggregate = true;
        for (int i = 0; i < 25; i++) Second(0f, 0.015f, 0.03f);
        _host.Frame();
        Assert.Equal(25, _calory.GetCalcIndex());
        Assert.Equal(0f, _calory.CalcCalories(_calory.GetCalcIndex())); // nothing finished yet
        Assert.True(_calory.IsCalculating);
        // Slices cover 10, 20 and then 25 seconds, so the old total of 0 stands until the third.
        _host.Frame();
        Assert.True(_calory.IsCalculating); // 25 seconds take three slices of ten
        Assert.Equal(0f, _calory.CalcCalories(_calory.GetCalcIndex()));
        _host.Run(3);
        Assert.False(_calory.IsCalculating);
        // The sum 0.269583 / 3 gives about 0.089861 a second, so 25 seconds give about 2.2465.
        double perSecond = (0.032986 + 0.089861 + 0.146736) / 3;
        Assert.Equal(25 * perSecond, _calory.CalcCalories(_calory.GetCalcIndex()), 4);
    }

    [Fact]
    public void Paused_time_adds_nothing_and_only_seconds_with_every_sample_count()
    {
        _calory.Initialize(UserSpec.Sex.Male, 60f, 35);
        _calory.IsAggregate = false;
        Second(0f, 0f, 0f);
        // The frame delivers the commands while the flag is still off; turning it on first would
        // count them.
        _host.Frame();
        Assert.Equal(0, _calory.GetCalcIndex());
        _calory.IsAggregate = true;
        Second(0f, 0f, 0f);
        Second(0f, 0f, 0f);
        Send(new HeadAggregateReceiverCommand(new HeadAggregateReceiverCommand.ActionData(Vector3.Zero)));
        Send(new PunchAggregateReceiverCommand(new PunchAggregateReceiverCommand.ActionData(HandData.HandType.none, Vector3.Zero)));
        _host.Frame();
        Assert.Equal(2, _calory.GetCalcIndex()); // the third head sample has no hands
        // This call only starts the recount; two seconds fit in one slice, so one frame finishes
        // it.
        _calory.CalcCalories(_calory.GetCalcIndex());
        _host.Frame();
        Assert.Equal(2 * 0.032986, _calory.CalcCalories(_calory.GetCalcIndex()), 5);
        // No new head sample: no new recount.
        Assert.False(_calory.IsCalculating);
    }
}
