/// <summary>The summary of the runs of one visit to a stage, carried across retries and back to the hub.</summary>
public sealed class InGameResultData : DataInterface
{
}
