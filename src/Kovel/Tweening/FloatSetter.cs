namespace Kovel.Tweening;

/// <summary>Receives each value of a float tween.</summary>
public delegate void FloatSetter(float value);
