namespace Kovel.Tweening;

/// <summary>A tween's start, update or complete callback.</summary>
public delegate void TweenCallback();
