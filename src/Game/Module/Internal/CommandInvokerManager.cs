using Engine;

namespace Module.Internal;

/// <summary>The invokers in creation order, and those deleted since the last pass.</summary>
public class CommandInvokerManager
{
    private readonly List<CommandInvoker> _invokerList = new();
    private readonly List<CommandInvoker> _invokerRemoveList = new();

    public int Count => _invokerList.Count;

    public void Add(CommandInvoker invoker)
    {
        invoker.SetActive(true);
        _invokerList.Add(invoker);
    }

    public void Remove(CommandInvoker invoker)
    {
        _invokerRemoveList.Add(invoker);
        invoker.SetActive(false);
    }

    /// <summary>
    /// Delivers every queued command, in queue order, to every invoker active at that moment, in creation order.
    /// Commands queued during the pass are delivered in the same pass. An exception from one delivery is reported
    /// and the pass goes on with the next delivery, so nothing is delivered twice and the bus never jams.
    /// </summary>
    public void SendCommands(CommandList commands)
    {
        if (commands.IsEmpty) return;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands.Get(i);
            int n = _invokerList.Count;
            for (int k = 0; k < n; k++)
            {
                var invoker = _invokerList[k];
                if (!invoker.IsActive) continue;
                try
                {
                    invoker.SendCommand(command);
                }
                catch (Exception e)
                {
                    Report(command, e);
                }
            }
        }
        commands.Clear();
    }

    /// <summary>Takes the deleted invokers out of the list (first occurrence; unknown ones are ignored).</summary>
    public void Update()
    {
        if (_invokerRemoveList.Count == 0) return;
        for (int i = 0; i < _invokerRemoveList.Count; i++) _invokerList.Remove(_invokerRemoveList[i]);
        _invokerRemoveList.Clear();
    }

    /// <summary>Raised once for each delivery that threw (after it is logged).</summary>
    public event Action<Command, Exception>? DeliveryFailed;

    private void Report(Command command, Exception e)
    {
        Debug.ReportException($"the receiver of {command.GetType().Name}", e);
        DeliveryFailed?.Invoke(command, e);
    }
}
