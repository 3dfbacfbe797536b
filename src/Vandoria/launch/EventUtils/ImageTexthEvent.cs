using Kovel.UI;

/// <summary>Puts the sprite named <paramref name="id"/> into <paramref name="image"/> before it returns.</summary>
public delegate void ImageTexthEvent(Image image, string id);
