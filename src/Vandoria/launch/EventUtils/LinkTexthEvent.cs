/// <summary>Turns a link's text into what the rich text shows for it.</summary>
public delegate string LinkTexthEvent(string s);
