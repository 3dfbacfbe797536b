using Kovel;

/// <summary>
/// The physics layers of the game's layer table: 15 "Destruction" (what damage volumes look for) and
/// 16 "Trigger" (script trigger volumes). <see cref="Apply"/> names them where the table leaves them unnamed.
/// </summary>
public static class PhysicsLayers
{
    public const int Destruction = 15;
    public const int Trigger = 16;
    public const string TriggerName = "Trigger";

    public static void Apply()
    {
        if (LayerMask.LayerToName(Destruction).Length == 0) LayerMask.SetLayerName(Destruction, "Destruction");
        if (LayerMask.NameToLayer(TriggerName) < 0 && LayerMask.LayerToName(Trigger).Length == 0) LayerMask.SetLayerName(Trigger, TriggerName);
    }
}
