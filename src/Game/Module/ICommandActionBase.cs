namespace Module;

/// <summary>Marker of every receiver interface; invokers hold receivers under this type.</summary>
public interface ICommandActionBase
{
}
