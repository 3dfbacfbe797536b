namespace Kovel.Tweening;

/// <summary>Reads a float tween's start value.</summary>
public delegate float FloatGetter();
