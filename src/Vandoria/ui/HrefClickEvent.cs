using Kovel.UI;

/// <summary>Raised with a link's href value when the link is clicked.</summary>
public class HrefClickEvent : UIEvent<string>
{
}
