using Kovel;
using Kovel.Scripting;

/// <summary>Called with the marked object a trigger reports.</summary>
public delegate void EventPhysical(TablePhysical physical);

/// <summary>Marks an object as part of a script-side entity: a script label and the entity's table.</summary>
public class TablePhysical : Behaviour
{
    /// <summary>The script's label (not the object's tag).</summary>
    public new string Tag = "";

    /// <summary>The script table of the entity that owns the object.</summary>
    public ScriptTable? Table;
}
