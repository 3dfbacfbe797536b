using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>The sprites a sprite-swap selectable shows per state.</summary>
public record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);
