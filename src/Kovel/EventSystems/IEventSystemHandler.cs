namespace Kovel.EventSystems;

/// <summary>Marks components that receive UI events.</summary>
public interface IEventSystemHandler
{
}
