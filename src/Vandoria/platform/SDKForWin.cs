/// <summary>The desktop bridge: the neutral behaviour as it is.</summary>
public class SDKForWin : SDKBase
{
}
