// A component in the global namespace, as the framework's classes are.
public sealed class GlobalMarker : Kovel.Component
{
    public string Note = "";
}
