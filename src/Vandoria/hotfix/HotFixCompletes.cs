/// <summary>The end of the download worker's or the background download's work.</summary>
public delegate void HotFixCompletes();
