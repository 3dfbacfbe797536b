/// <summary>The raw answer text of a generic request, or its transport error text.</summary>
public delegate void OnPostWebForStr(string sEnd);
