using System.Collections;

namespace Module.Internal;

/// <summary>The queue of one pass, in queue order; the same command may stand in it more than once.</summary>
public class CommandList : IReadOnlyCollection<Command>
{
    private readonly List<Command> list = new();

    public void Add(Command command) => list.Add(command);

    public Command Get(int index) => list[index];

    public int Count => list.Count;

    public bool IsEmpty => list.Count <= 0;

    public void Clear() => list.Clear();

    public List<Command>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<Command> IEnumerable<Command>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
