using Module.Internal;

namespace Module;

/// <summary>The bus: the invoker list and the command queue, and the dispatch pass over them.</summary>
public class CommandSystem
{
    public CommandInvokerManager? CommandInvokerManager { get; set; }

    public CommandList? CommandList { get; set; }

    /// <summary>Creates fresh, empty lists.</summary>
    public void Initialize()
    {
        CommandInvokerManager = new CommandInvokerManager();
        CommandList = new CommandList();
    }

    /// <summary>One dispatch pass: delivers the queue, applies pending removals, empties the queue.</summary>
    public void Update()
    {
        var invokers = CommandInvokerManager;
        var queue = CommandList;
        if (invokers is null || queue is null) return;
        try
        {
            invokers.SendCommands(queue);
            invokers.Update();
        }
        finally
        {
            queue.Clear();
        }
    }
}
