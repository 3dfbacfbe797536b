namespace Lumora;

/// <summary>How sun shafts are blended over the picture.</summary>
public enum ScreenBlendMode
{
    Screen = 0,
    Add = 1,
}
