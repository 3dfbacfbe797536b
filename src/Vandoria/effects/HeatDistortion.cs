namespace Lumora;

/// <summary>A heat haze: a distorting object that keeps itself on the Distort layer.</summary>
public sealed class HeatDistortion : DistortRenderer
{
    protected override void OnLateUpdate() => GameObject.Layer = LayerUtil.Distort;
}
