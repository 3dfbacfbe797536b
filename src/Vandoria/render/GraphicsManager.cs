using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Small shared render state: the player's position for shaders ("_RolePos"), the swimming flag, and the
/// per-frame step of the post-effect manager's radial blur fade.
/// </summary>
public sealed class GraphicsManager : Behaviour
{
    private static GraphicsManager? instance;
    private static Vector3 rolePosition;
    private static bool isSwimming = true;

    public static GraphicsManager? Instance => instance;

    /// <summary>Creates the instance once, on the "TotalManager" object when it exists.</summary>
    public static void Init()
    {
        if (instance) return;
        var host = GameObject.Find("TotalManager");
        if (host == null) return;
        instance = host.GetComponent<GraphicsManager>() ?? host.AddComponent<GraphicsManager>();
    }

    public static Vector3 RolePosition
    {
        get => rolePosition;
        set
        {
            rolePosition = value;
            Shader.SetGlobalVector(ShaderID.RolePos, new Vector4(value, 0));
        }
    }

    public static bool IsSwimming
    {
        get => isSwimming;
        set => isSwimming = value;
    }

    protected override void OnUpdate() => PostEffectsManager.Instance.HandleRadialBlur();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
